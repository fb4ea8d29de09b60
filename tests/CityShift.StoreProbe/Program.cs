using System.Globalization;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Storage;
using CityShift.Game.Economy;

// A process that the store's durability tests kill: it raises the coin balance and saves, over and
// over, printing each balance once its save has returned. "once" saves a single balance and then
// dies at once, without any orderly shutdown. "hold" saves a balance, prints "ready" and keeps the
// store open until its standard input closes. "purchase" buys an item in the shop and dies as its coins are taken.
var path = args[0];
if (args.Length > 1 && args[1] == "purchase")
{
    // Buys one item for vehicle 1001 and dies the moment the coins are reported taken, before
    // anything else runs: what the save holds then is what a crash at that point leaves.
    var log = new Log();
    using var host = new HeadlessHost(new RuntimeOptions { Store = KeyValueStore.Open(path, log), Log = log });
    CurrencyManager.OnCurrencyDeducted += (_, _) => Environment.FailFast("killed as the coins were taken");
    ShopController.PurchaseItem(null, new ShopDatabase.CustomizationItem { Name = "Racing Red", Price = 150 }, out _);
    return;
}

var store = KeyValueStore.Open(path, new Log());
if (args.Length > 1 && args[1] == "once")
{
    store.SetInt("Coin", int.Parse(args[2], CultureInfo.InvariantCulture));
    store.Save();
    Environment.FailFast("killed right after saving");
}

if (args.Length > 1 && args[1] == "hold")
{
    store.SetInt("Coin", int.Parse(args[2], CultureInfo.InvariantCulture));
    store.Save();
    Console.WriteLine("ready");
    Console.In.ReadToEnd();
    store.Dispose();
    return;
}

for (var coins = store.GetInt("Coin", 0) + 1; ; coins++)
{
    store.SetInt("Coin", coins);
    store.SetString("Padding", new string('x', 4096));
    store.Save();
    Console.WriteLine(coins.ToString(CultureInfo.InvariantCulture));
}

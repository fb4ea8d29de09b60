using System.Globalization;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Storage;
using CityShift.Game.Economy;

// A process that the store's durability tests kill: it raises the coin balance and saves, over and
// over, printing each balance once its save has returned. "once" saves a single balance and then
// dies at once, without any orderly shutdown. "hold" saves a balance, prints "ready" and keeps the
// store open until its standard input closes. "purchase" buys items in the shop, one after another.
var path = args[0];
if (args.Length > 1 && args[1] == "purchase")
{
    // Buys one-coin items for vehicle 1001 over and over, printing each item once it is bought.
    var log = new Log();
    using var host = new HeadlessHost(new RuntimeOptions { Store = KeyValueStore.Open(path, log), Log = log });
    var first = 0;
    while (host.Runtime.Store.GetBool("_item_Item" + first.ToString(CultureInfo.InvariantCulture) + "_v_1001"))
    {
        first++;
    }

    for (var i = first; ; i++)
    {
        var item = new ShopDatabase.CustomizationItem { Name = "Item" + i.ToString(CultureInfo.InvariantCulture), Price = 1 };
        if (!ShopController.PurchaseItem(null, item, out _))
        {
            Console.WriteLine("broke");
            Console.In.ReadToEnd();
            return;
        }

        Console.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    }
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

using CityShift.Engine.Scenes;

namespace CityShift.Game.Economy;

/// <summary>
/// The animated coin payment. The level manager starts it for a bonus level's reward; the coin flight
/// and the payment into the balance come with the currency work, so for now a request is logged.
/// </summary>
public sealed class CashEffect : Component
{
    private static CashEffect? _instance;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static CashEffect? Instance => Singleton.Find(ref _instance);

    /// <summary>Starts one effect paying <paramref name="cashToAdd"/> coins.</summary>
    public void StartEffect(int cashToAdd) => Log.Info($"CashEffect: effect of {cashToAdd} coins started.");
}

namespace CityShift.Window.Tests.Economy;

/// <summary>
/// The garage's window tests run one at a time, after the parallel ones, so that three more game
/// windows do not slow the timed pictures of the coin payment and the slot machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GarageWindowCollection
{
    public const string Name = "Garage windows";
}

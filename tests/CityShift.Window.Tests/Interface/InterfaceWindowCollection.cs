namespace CityShift.Window.Tests.Interface;

/// <summary>Tests that open a window in this process run one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InterfaceWindowCollection
{
    public const string Name = "Interface window in process";
}

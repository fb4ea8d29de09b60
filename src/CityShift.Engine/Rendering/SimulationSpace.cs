namespace CityShift.Engine.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>In the world: particles stay behind when the emitter moves.</summary>
    World,

    /// <summary>In the emitter's space: particles move with it.</summary>
    Local,
}

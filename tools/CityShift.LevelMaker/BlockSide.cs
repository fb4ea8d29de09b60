namespace CityShift.LevelMaker;

/// <summary>The side of a city block a road runs along.</summary>
internal enum BlockSide
{
    /// <summary>The road along the block's south edge, running west to east.</summary>
    South,

    /// <summary>The road along the block's north edge.</summary>
    North,

    /// <summary>The road along the block's west edge, running south to north.</summary>
    West,

    /// <summary>The road along the block's east edge.</summary>
    East,
}

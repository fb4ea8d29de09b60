namespace CityShift.Engine.Platform;

/// <summary>What a rewarded advert granted, as the service describes it.</summary>
/// <param name="Type">The reward's name in the service.</param>
/// <param name="Amount">How much of it.</param>
public readonly record struct AdReward(string Type, int Amount);

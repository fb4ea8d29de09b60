namespace CityShift.Game;

/// <summary>Names the game's assembly, so the program can register its component and data types with the engine.</summary>
public static class GameAssembly
{
}

/*
 * Opens the garage or spins the daily wheel at one second of game time, so that GameScenario can
 * take its picture later. Run puts coins in the store, loads the scene that the view needs and
 * adds a Director, whose Update triggers the action once.
 */
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Raylib;
using CityShift.Engine.Raylib.Interface;
using CityShift.Engine.Randomness;
using CityShift.Engine.Scenes;
using CityShift.Game;
using CityShift.Game.Economy;
using CityShift.Game.Flow;

namespace CityShift.Window.Tests.Host;

/// <summary>
/// The garage over the first level with a few coins, so that some paints are locked with prices
/// ("garage"), or the map's daily wheel in the middle of its spin ("wheel").
/// </summary>
internal static class GarageScenario
{
    /// <summary>
    /// Game seconds, counted from the start and not from the Director's action at 1.0: the wheel is
    /// pictured about 2 s into its spin. An unknown name throws before a window opens.
    /// </summary>
    private static readonly Dictionary<string, double> ShotAt = new() { ["garage"] = 3.5, ["wheel"] = 3.0 };

    public static int Run(string shot, string what, string dataRoot)
    {
        return GameScenario.Run(
            shot,
            ShotAt[what],
            dataRoot,
            7,
            (r, _) =>
            {
                LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
                r.Scenes.LoadScene(what == "wheel" ? "Map" : "Gameplay");
                r.CreateObject("Director").AddComponent<Director>().What = what;
            },
            r => r.Store.SetInt(ProgressKeys.Coin, 320));
    }

    private sealed class Director : Component
    {
        private int _step;

        public string What { get; set; } = "garage";

        protected override void Update()
        {
            // Update runs every frame, so the step counter keeps the action from being repeated.
            if (_step == 0 && Time.Time >= 1.0)
            {
                _step++;
                if (What == "garage")
                {
                    GarageSystem.Instance!.OpenGarage();
                }
                else
                {
                    var wheel = Runtime.FindFirst<DailyWheel>(true)!;
                    wheel.ShowDailyWheel();
                    wheel.OnSpinBtn();
                }
            }
        }
    }
}

using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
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
/// Plays the game's first level in a window and, at set moments, starts a coin payment or shows the
/// slot machine's screen and presses its spin button, then takes the screenshot.
/// </summary>
internal static class EconomyScenario
{
    /// <summary>Game seconds at which each picture is taken.</summary>
    private static readonly Dictionary<string, double> ShotAt = new() { ["cash"] = 2.45, ["slot"] = 9.0 };

    public static int Run(string shot, string what, string dataRoot)
    {
        return GameScenario.Run(shot, ShotAt[what], dataRoot, 7, (r, _) =>
        {
            LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
            r.Scenes.LoadScene("Gameplay");
            r.CreateObject("Director").AddComponent<Director>().What = what;
        });
    }

    private sealed class Director : Component
    {
        private int _step;

        public string What { get; set; } = "cash";

        protected override void Update()
        {
            var t = Time.Time;

            // The store's review dialog after the first won level is answered as a player would.
            if (CityShift.Engine.Platform.PlatformServices.For(Runtime).Review is CityShift.Engine.Platform.LocalReviewService { Dialog: { } review })
            {
                review.FindDescendant("LaterButton")?.GetComponent<CityShift.Engine.Interface.Button>()?.Click();
            }
            if (What == "cash" && _step == 0 && t >= 1.0)
            {
                _step++;
                CashEffect.Instance!.StartEffect(100);
            }

            if (What != "slot")
            {
                return;
            }

            if (_step == 0 && t >= 0.5)
            {
                _step++;
                // The gameplay scene has the slot machine's screen; show it as the won sequence does.
                var screen = SlotMachine.Instance?.SceneObject ?? Runtime.Instantiate(Resources.LoadTemplate("Prefabs/UI/SlotMachine"));
                screen.FindChild("Panel")!.SetActive(true);
                SlotMachineAnimations.Instance!.StartAnimations();
            }
            else if (_step == 1 && t >= 5.2)
            {
                _step++;
                Runtime.FindByName("SpinButton")!.GetComponent<Button>()!.Click();
            }
        }
    }
}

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
using CityShift.Game.Flow;
using CityShift.Game.Screens;

namespace CityShift.Window.Tests.Host;

/// <summary>
/// Plays the game's first level in a window, ends it at 0.5 s of game time, and takes the picture
/// of the won screen while its reward is being paid ("won": the claim is pressed once the screen is
/// up, and the coins held where they fly once one is over the scene) or of the lost screen ("lost").
/// </summary>
internal static class ScreensScenario
{
    private static readonly Dictionary<string, double> ShotAt = new() { ["won"] = 8.0, ["lost"] = 3.4 };

    public static int Run(string shot, string what, string dataRoot)
    {
        return GameScenario.Run(shot, ShotAt[what], dataRoot, 7, (r, drawer) =>
        {
            // The vehicles' pictures, as the program draws them for the progress strip.
            foreach (var template in r.Resources.Load<VehiclesList>(VehiclesList.ResourcePathOfList).VehiclesPrefabs)
            {
                drawer.Textures.Register(Sprites.ThumbnailPrefix + template!.Name, ((RaylibRenderer)r.Renderer!).RenderThumbnail(r, template, 256, 192));
            }

            LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
            r.Scenes.LoadScene("Gameplay");
            r.CreateObject("Director").AddComponent<Director>().What = what;
        });
    }

    private sealed class Director : Component
    {
        private bool CoinInFlight()
        {
            foreach (var coin in Runtime.FindByName("CashEffect")!.Children)
            {
                if (coin.ActiveInHierarchy && coin.GetComponent<UiRect>() is { } rect && rect.ScreenPosition.X < 300f)
                {
                    return true;
                }
            }

            return false;
        }

        private int _step;

        public string What { get; set; } = "won";

        protected override void Update()
        {
            var t = Time.Time;

            // The store's review dialog after the first won level is answered as a player would.
            if (CityShift.Engine.Platform.PlatformServices.For(Runtime).Review is CityShift.Engine.Platform.LocalReviewService { Dialog: { } review })
            {
                review.FindDescendant("LaterButton")?.GetComponent<CityShift.Engine.Interface.Button>()?.Click();
            }
            if (_step == 0 && t >= 0.5)
            {
                _step++;
                if (What == "won")
                {
                    // Without the star flight no vehicle unlocks, so no popup covers the won screen.
                    UIManager.Instance!.StarsAnimator!.Enabled = false;
                    LevelsManager.Instance!.LevelComplete();
                }
                else
                {
                    LevelsManager.Instance!.LevelFailed();
                }
            }
            else if (_step == 1 && What == "won" && UIManager.Instance!.LevelCompletedUI!.ActiveInHierarchy && t >= 5.2)
            {
                _step++;
                Runtime.FindByName("ClaimButton")!.GetComponent<Button>()!.Click();
            }
            else if (_step == 2 && CoinInFlight())
            {
                // Once a coin is on its way over the scene, the coins stop where they are, so that the
                // picture finds them in flight however long the window's frames take.
                _step++;
                Game.Economy.CashEffect.Instance!.moveSpeed = 0f;
            }

        }
    }
}

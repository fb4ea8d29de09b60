using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Raylib;
using CityShift.Engine.Raylib.Interface;
using CityShift.Engine.Randomness;
using CityShift.Engine.Scenes;
using CityShift.Game;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Screens;

namespace CityShift.Window.Tests.Host;

/// <summary>
/// Plays the game's first level in a window and takes the picture on a prompt:
/// the tutorial popup with the level's hints ("tutorial"), a notification and praise word after a
/// task ("notification"), or the speech message over the vehicle ("message").
/// </summary>
internal static class PromptsScenario
{
    // Game seconds: the popup opens at 2 s and its hints at 2.5 s; the others are asked for at 0.5 s.
    private static readonly Dictionary<string, double> ShotAt = new() { ["tutorial"] = 3.2, ["notification"] = 1.2, ["message"] = 1.2 };

    public static int Run(string shot, string what, string dataRoot)
    {
        return GameScenario.Run(shot, ShotAt[what], dataRoot, 3, (r, _) =>
        {
            LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
            r.Scenes.LoadScene("Gameplay");
            r.CreateObject("Director").AddComponent<Director>().What = what;
        });
    }

    private sealed class Director : Component
    {
        private int _step;

        public string What { get; set; } = "tutorial";

        protected override void Update()
        {
            var t = Time.Time;
            switch (What)
            {
                case "notification" when _step == 0 && t >= 0.5:
                    _step++;
                    var raise = typeof(MultiTasking).GetField(nameof(MultiTasking.OnTaskCompleted), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
                    (raise!.GetValue(null) as MultiTasking.onTaskCompleted)?.Invoke();
                    Notifications.instance!.ShowNotification("Now drop them at the bus stop");
                    break;
                case "message" when _step == 0 && t >= 0.5:
                    _step++;
                    Tutorials.Instance!.ShowTutorial(LevelsManager.Instance!.CurrentPlayerVehicle);
                    break;
            }
        }
    }
}

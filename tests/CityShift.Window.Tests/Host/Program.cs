// Scenarios of the Raylib backend that the window tests run in a child process:
//   services FILE.png LOG.txt  — a scene and a frame service that draws over it; writes the call order
//   thumbnail FILE.png         — a small vehicle-like template rendered to a thumbnail
//   seethrough FILE.png AMOUNT — a red box behind a see-through wall, with the see-through region at AMOUNT
//   shadows FILE.png           — a static building and a box that drives off and stops, under the sun, seen from above
//   economy FILE.png WHAT DATA — the game's first level from the data folder DATA with, by WHAT, the
//                                coin payment in flight ("cash") or the slot machine after a spin ("slot")
//   screens FILE.png WHAT DATA — the game's first level from DATA, won with its reward being paid ("won")
//                                or lost ("lost")
//   garage FILE.png WHAT DATA  — the garage over the first level ("garage") or the map's daily wheel mid-spin ("wheel")
//   prompts FILE.png WHAT DATA — the game's first level from DATA held on the tutorial popup with its hints
//                                ("tutorial"), a notification after a task ("notification") or the speech
//                                message over the vehicle ("message")
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Raylib;
using CityShift.Engine.Rendering;
using CityShift.Window.Tests.Host;

var data = Path.Combine(Path.GetTempPath(), "cityshift-host-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(data, "Prefabs"));
File.WriteAllText(Path.Combine(data, "Prefabs", "Car.json"), """
    { "name": "Car", "children": [
      { "name": "Body", "position": [0, 0.6, 0], "scale": [1.8, 0.8, 4], "components": [
        { "type": "MeshFilter", "Primitive": "RoundedBox" }, { "type": "MeshRenderer" } ] },
      { "name": "Wheel", "position": [0.9, 0.35, 1.3], "rotation": [0, 0, 90], "scale": [0.7, 0.15, 0.7], "components": [
        { "type": "MeshFilter", "Primitive": "Cylinder" }, { "type": "MeshRenderer" } ] } ] }
    """);
if (args[0] == "economy")
{
    Directory.Delete(data, recursive: true);
    return EconomyScenario.Run(args[1], args[2], args[3]);
}

if (args[0] == "garage")
{
    Directory.Delete(data, recursive: true);
    return GarageScenario.Run(args[1], args[2], args[3]);
}

if (args[0] == "prompts")
{
    Directory.Delete(data, recursive: true);
    return PromptsScenario.Run(args[1], args[2], args[3]);
}

if (args[0] == "screens")
{
    Directory.Delete(data, recursive: true);
    return ScreensScenario.Run(args[1], args[2], args[3]);
}

try
{
    var runtime = new Runtime(new RuntimeOptions { DataRoot = data, Log = new Log(null, new ConsoleLogSink()) });
    return args[0] switch
    {
        "services" => Scenarios.Services(runtime, args[1], args[2]),
        "thumbnail" => Scenarios.Thumbnail(runtime, args[1]),
        "seethrough" => Scenarios.SeeThrough(runtime, args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)),
        "shadows" => Scenarios.Shadows(runtime, args[1]),
        _ => 2,
    };
}
finally
{
    Directory.Delete(data, recursive: true);
}

namespace CityShift.Window.Tests.Host
{
    internal static class Scenarios
    {
        public static int Services(Runtime runtime, string shot, string logFile)
        {
            var calls = new List<string>();
            var camera = runtime.CreateObject("Camera");
            camera.LocalPosition = new Vector3(0f, 2f, -6f);
            camera.AddComponent<Camera>();
            var box = runtime.CreateObject("Box");
            box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0f, 0.8f, 0f) };
            box.LocalScale = new Vector3(3f);
            box.LocalPosition = new Vector3(0f, 2f, 0f);
            var services = new IFrameService[] { new Overlay(20, calls), new Overlay(10, calls) };
            var code = new WindowHost(new WindowSettings { Seconds = 0.3, ScreenshotFile = shot }).Run(runtime, services, _ => calls.Add("start"));
            File.WriteAllLines(logFile, calls);
            return code;
        }

        public static int SeeThrough(Runtime runtime, string shot, float amount)
        {
            var camera = runtime.CreateObject("Camera");
            camera.LocalPosition = new Vector3(0f, 4f, -12f);
            camera.AddComponent<Camera>();
            var target = runtime.CreateObject("Target");
            target.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            target.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.9f, 0.05f, 0.05f) };
            target.LocalScale = new Vector3(2f);
            target.LocalPosition = new Vector3(0f, 1f, 8f);
            var wall = runtime.CreateObject("Wall");
            wall.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.5f, 0.5f, 0.55f), SeeThrough = true };
            wall.LocalScale = new Vector3(14f, 10f, 1f);
            wall.LocalPosition = new Vector3(0f, 3f, 0f);
            RenderWorld.Of(runtime).SeeThrough.Set(camera.LocalPosition, target.LocalPosition, 2.5f, amount);
            return new WindowHost(new WindowSettings { Seconds = 0.2, ScreenshotFile = shot }).Run(runtime, Array.Empty<IFrameService>(), _ => { });
        }

        public static int Shadows(Runtime runtime, string shot)
        {
            var camera = runtime.CreateObject("Camera");
            camera.LocalPosition = new Vector3(0f, 24f, 0f);
            camera.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            camera.AddComponent<Camera>().FieldOfView = 60f;
            var sun = runtime.CreateObject("Sun");
            sun.LocalEulerAngles = new Vector3(45f, 0f, 0f);
            sun.AddComponent<Light>().Type = LightType.Directional;
            var ground = Box(runtime, "Ground", new Vector3(0f, -0.05f, 0f), new Vector3(60f, 0.1f, 60f), new Color(0.8f, 0.8f, 0.8f));
            ground.CastShadows = false;
            ground.Static = true;
            Box(runtime, "Building", new Vector3(-5f, 2f, 0f), new Vector3(2f, 4f, 2f), new Color(0.7f, 0.6f, 0.5f)).Static = true;
            var vehicle = Box(runtime, "Vehicle", new Vector3(5f, 0.8f, 4f), new Vector3(2f, 1.6f, 2f), new Color(0.2f, 0.3f, 0.9f));
            vehicle.SceneObject.AddComponent<DriveOff>();
            return new WindowHost(new WindowSettings { Seconds = 1.0, ScreenshotFile = shot }).Run(runtime, Array.Empty<IFrameService>(), _ => { });
        }

        private static MeshRenderer Box(Runtime runtime, string name, Vector3 position, Vector3 size, Color color)
        {
            var box = runtime.CreateObject(name);
            box.LocalPosition = position;
            box.LocalScale = size;
            box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            var renderer = box.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material { Color = color };
            return renderer;
        }

        public static int Thumbnail(Runtime runtime, string file)
        {
            var code = new WindowHost(new WindowSettings { Seconds = 0.05 }).Run(runtime, Array.Empty<IFrameService>(), r =>
            {
                var host = (RaylibRenderer)r.Renderer!;
                var target = host.RenderThumbnail(r, r.Resources.LoadTemplate("Prefabs/Car"), 128, 96);
                var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                Raylib_cs.Raylib.ExportImage(image, file);
                Raylib_cs.Raylib.UnloadImage(image);
                Raylib_cs.Raylib.UnloadRenderTexture(target);
                File.WriteAllText(file + ".roots", r.Scenes.ActiveScene.Roots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
            return code;
        }
    }

    // Moves its object 8 m towards −Z over its first 0.4 s, then stops.
    internal sealed class DriveOff : CityShift.Engine.Scenes.Component
    {
        private float _moved;

        protected override void Update()
        {
            var step = MathF.Min(20f * Time.DeltaTime, 8f - _moved);
            _moved += step;
            SceneObject.Position -= new Vector3(0f, 0f, step);
        }
    }

    // Draws a magenta square over the middle of the window (order 10) or a cyan one over its left half (order 20).
    internal sealed class Overlay : IFrameService
    {
        private readonly List<string> _calls;
        private bool _framed;

        public Overlay(int order, List<string> calls)
        {
            Order = order;
            _calls = calls;
        }

        public int Order { get; }

        public void Start(Runtime runtime) => _calls.Add($"start {Order} window={Raylib_cs.Raylib.IsWindowReady()}");

        public void Frame(Runtime runtime)
        {
            if (!_framed)
            {
                _framed = true;
                _calls.Add($"frame {Order}");
            }

            var colour = Order == 10 ? new Raylib_cs.Color(255, 0, 255, 255) : new Raylib_cs.Color(0, 255, 255, 255);
            Raylib_cs.Raylib.DrawRectangle(Order == 10 ? 540 : 500, 260, Order == 10 ? 200 : 140, 200, colour);
        }

        public void Stop() => _calls.Add($"stop {Order} window={Raylib_cs.Raylib.IsWindowReady()}");
    }
}

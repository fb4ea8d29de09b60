using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Animation;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;

namespace CityShift.Benchmarks.Interface;

/// <summary>
/// The engine-side cost of an interface frame on a screen of 200 widgets (100 images, 50 labels, 50
/// buttons, a tenth of them tweening), and of animating 50 people. Drawing itself is the backend's.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private readonly List<Graphic> _graphics = new();
    private HeadlessHost _host = null!;
    private InterfaceSystem _system = null!;
    private TextLabel _label = null!;
    private readonly FixedWidthTextMeasurer _measurer = new();
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions());
        _system = InterfaceSystem.For(_host.Runtime);
        _system.ScreenSize = new Vector2(1280f, 720f);
        var canvas = _host.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < 50; i++)
        {
            var row = Node(canvas.SceneObject, $"Row{i}", new Vector2(20f + (i % 5 * 370f), 20f + (i / 5 * 100f)), new Vector2(360f, 90f));
            row.AddComponent<Image>().Sprite = Sprites.Get("Panel");
            var icon = Node(row, "Icon", new Vector2(10f, 10f), new Vector2(70f, 70f));
            icon.AddComponent<Image>().Sprite = Sprites.Get("Coin");
            if (i % 5 == 0)
            {
                var spin = icon.AddComponent<TweenAnimation>();
                spin.Kind = TweenKind.Rotation;
                spin.To = new Vector3(0f, 0f, 360f);
                spin.Loops = -1;
            }

            var text = Node(row, "Text", new Vector2(90f, 10f), new Vector2(260f, 70f));
            text.AddComponent<TextLabel>().Text = $"Item {i} costs 1.5<color=\"#FFFFFF\">K</color>";
            var button = Node(row, "Buy", new Vector2(280f, 20f), new Vector2(70f, 50f));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        }

        _label = new TextLabel { FontSize = 28f, Text = string.Empty };
        for (var i = 0; i < 50; i++)
        {
            var person = _host.Runtime.CreateObject($"Person{i}");
            foreach (var bone in PersonRig.BoneNames)
            {
                _host.Runtime.CreateObject(bone, person);
            }

            person.AddComponent<Animator>().SetName = i % 2 == 0 ? "Walk" : "Talk";
        }

        var relay = _host.Runtime.FindByName("Row0")!.AddComponent<PointerEventRelay>();
        relay.Add(PointerEventKind.PointerDown, _ => { });
        relay.Add(PointerEventKind.Drag, _ => { });
        relay.Add(PointerEventKind.PointerUp, _ => { });
        _host.Frames(2);
    }

    private SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var node = _host.Runtime.CreateObject(name, parent);
        node.AddComponent<UiRect>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        return node;
    }

    /// <summary>Laying out the whole interface and listing what to draw, as the drawer does every frame.</summary>
    [Benchmark]
    public int LayoutAndCollect()
    {
        _system.LayoutAndCollect(_graphics);
        return _graphics.Count;
    }

    /// <summary>Finding the top-most widget under a pointer.</summary>
    [Benchmark]
    public Graphic? Raycast() => _system.Raycast(new Vector2(640f, 360f));

    /// <summary>Breaking a rich-text label of two lines into coloured pieces (a new text every time, so nothing is cached).</summary>
    [Benchmark]
    public int TextLayout()
    {
        _label.Text = _counter++ % 2 == 0 ? "Paid <color=#F5C542>1.5K</color> coins for the red paint" : "Paid <color=\"#F5C542\">2K</color> coins for the blue paint";
        return _label.Layout(new UiBox(Vector2.Zero, new Vector2(300f, 100f)), _measurer).Count;
    }

    /// <summary>A frame while a finger drags on a widget with a pointer relay (the steering wheel's case).</summary>
    [Benchmark]
    public void DragFrame()
    {
        _host.Script.PointerDown(0, new Vector2(40f + (_counter++ % 2 * 20f), 40f));
        _host.Frame();
    }

    /// <summary>One whole headless frame: pointer routing, ten tweens and fifty animated people.</summary>
    [Benchmark]
    public void Frame() => _host.Frame();
}

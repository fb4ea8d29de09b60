/*
 * Loads the real showcase templates from the repository's data and runs them on a headless host,
 * so a broken template or a widget that no longer reads it fails here. DataRoot finds the folder,
 * and each test then instantiates one template and lets frames pass before looking at it.
 * Component exceptions are rethrown so that they fail the test. Object paths, names and numbers in
 * the asserts mirror the template data and must change with it.
 */
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;

namespace CityShift.Engine.Tests.Interface;

/// <summary>The showcase templates in the repository's data folder load, lay out and animate.</summary>
public sealed class ShowcaseTemplateTests
{
    /// <summary>
    /// Walks up from the test binaries until a parent holds the scene list. Looking for that file,
    /// not just a folder called data, avoids stopping at an unrelated one. Parent is null at the
    /// drive's root, which ends the loop and throws.
    /// </summary>
    private static string DataRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "data", "Scenes", "SceneList.json")))
            {
                return Path.Combine(dir.FullName, "data");
            }
        }

        throw new DirectoryNotFoundException("the repository's data folder");
    }

    [Fact]
    public void InterfaceShowcase_PutsEveryWidgetKindOnScreen_AndItsWidgetsWork()
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = DataRoot(), RethrowComponentExceptions = true });
        var system = InterfaceSystem.For(host.Runtime);
        system.ScreenSize = new Vector2(1280f, 720f);
        var root = host.Runtime.Instantiate(host.Runtime.Resources.LoadTemplate("Prefabs/Showcase/Interface"));
        host.Frames(2);

        Assert.NotNull(root.GetComponentInChildren<Button>());
        Assert.NotNull(root.GetComponentInChildren<TextLabel>());
        Assert.NotNull(root.GetComponentInChildren<PointerEventRelay>());
        var slider = root.Find("Panel/Slider")!.GetComponent<Slider>()!;
        var toggle = root.Find("Panel/Toggle")!.GetComponent<Toggle>()!;
        Assert.Equal(6f, slider.Value);
        // The fill shows the value through its anchor: a value of 6 covers 0.6 of the track's
        // width.
        Assert.Equal(new Vector2(0.6f, 1f), slider.FillRect!.AnchorMax);

        // The panel hangs 20 units from the right edge of a 1280×720 window (2/3 of a unit a pixel).
        var panel = root.Find("Panel")!.GetComponent<UiRect>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetScreenCorners(corners);
        // One unit is 2/3 of a pixel here, so the right edge lies at 1280 - 13.33 = 1266.67 and
        // the left at 1280 - 386.67 = 893.33, which makes the panel 560 units wide.
        Assert.Equal(1280f - (20f * 2f / 3f), corners[1].X, 2);
        Assert.Equal(1280f - (580f * 2f / 3f), corners[0].X, 2);

        var clicks = 0;
        var play = root.Find("Panel/PlayButton")!;
        play.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Down and up need a frame each, or the press would not be seen before its release. The
        // small offset moves the point off the rectangle's reference position.
        host.Script.PointerDown(0, play.GetComponent<UiRect>()!.ScreenPosition + new Vector2(5f, 5f));
        host.Frame();
        host.Script.PointerUp(0);
        host.Frame();
        Assert.Equal(1, clicks);

        var checkbox = root.Find("Panel/Toggle")!.GetComponent<UiRect>()!;
        host.Script.PointerDown(0, checkbox.ScreenPosition + new Vector2(10f, 10f));
        host.Frame();
        host.Script.PointerUp(0);
        host.Frame();
        // A single click leaves it off, so the template must start it switched on.
        Assert.False(toggle.IsOn);
        Assert.Equal(system.Raycast(checkbox.ScreenPosition + new Vector2(10f, 10f))!.SceneObject, checkbox.SceneObject);
    }

    [Fact]
    public void PeopleShowcase_AnimatesEveryActivity()
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = DataRoot(), RethrowComponentExceptions = true });
        var root = host.Runtime.Instantiate(host.Runtime.Resources.LoadTemplate("Prefabs/Showcase/People"));
        host.Frames(30);

        // The template names each person after the state that should be playing, so the object
        // name serves as the expected value.
        foreach (var animator in root.GetComponentsInChildren<Animator>())
        {
            Assert.Equal(animator.SceneObject.Name, animator.CurrentState);
        }

        // Also keeps the loop above from passing on an empty list.
        Assert.Equal(7, root.GetComponentsInChildren<Animator>().Count);
        Assert.True(root.Find("Die/Hips")!.LocalPosition.Y < 0.5f, "the dying person has fallen");
        Assert.True(root.Find("SitIdle/Hips")!.LocalPosition.Y < 0.6f, "the sitting person sits");
        Assert.Equal(new Vector3(-4f, 0f, 0f), root.Find("Walk")!.Position); // root motion is off
    }
}

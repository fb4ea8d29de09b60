/*
 * Has the autopilot's forklift load two pallets onto a trailer in Easy level 22 and checks both
 * the way there and the result. Two records are kept during the run: a list filled by the forks'
 * static held event, and the JSON event log, from which the deck's load counts are taken.
 * Afterwards the pallets' final positions are compared with the deck's colliders.
 */
using System.Text.Json;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Physics;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class TrailerLoadingEndToEndTests
{
    [Fact]
    public void EasyLevel22_TheForkliftSetsBothPalletsOnTheTrailersDeck_EachTakenUpOnce_AndTheLevelCompletes()
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, 22, autopilot: true);
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        using var recorder = new GameEventRecorder(run.Runtime, log);
        var held = new List<string>();
        void OnHeld(string name, bool on) => held.Add($"{name} {(on ? "held" : "let go")}");
        // The event is static and outlives this run, so the finally block removes the handler even
        // if playing throws; otherwise it would go on hearing forklifts of later tests.
        ForkliftMaterialVisualizer.OnAnyHeld += OnHeld;
        try
        {
            run.Play(150);
        }
        finally
        {
            ForkliftMaterialVisualizer.OnAnyHeld -= OnHeld;
        }

        Assert.True(run.Completed, $"not completed; the forklift ended at {run.Vehicle?.SceneObject.Position}; {string.Join(", ", held)}");

        // Taken up by the forks once each and let go on the deck: backing out does not take a pallet up again.
        Assert.Equal(new[] { "Pallet0 held", "Pallet0 let go", "Pallet1 held", "Pallet1 let go" }, held);
        var loaded = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "ForkliftLoaded" && e.GetProperty("name").GetString() == "TrailerDeck")
            .Select(e => e.GetProperty("count").GetInt32());
        // The count must rise one pallet at a time; a pallet reported twice would add a further
        // entry.
        Assert.Equal(new[] { 1, 2 }, loaded);

        // Both rest free on the deck, inside its outline, each on its own place.
        var deck = run.Runtime.FindByName("TrailerDeck")!;
        var box = deck.GetComponent<BoxCollider>()!;
        var deckTop = run.Runtime.FindByName("Trailer")!.GetComponent<BoxCollider>()!.Bounds.Max.Y;
        foreach (var name in new[] { "Pallet0", "Pallet1" })
        {
            var pallet = run.Runtime.FindByName(name)!;
            // Positions are taken in the deck's own axes, so the limits below hold however the
            // trailer is turned.
            var local = deck.InverseTransformPoint(pallet.Position);
            // A body that is not kinematic is moved by the physics, so the pallet lies there by
            // itself and is not held in place.
            Assert.False(pallet.GetComponent<Rigidbody>()!.IsKinematic, name);
            // Compared to one decimal, which leaves room for a body settling on the surface.
            Assert.Equal(deckTop, pallet.Position.Y, 1);
            // The margin of 0.6 keeps the pallet's centre away from the edge: on a deck 2.4 wide
            // it may be at most 0.6 from the middle.
            Assert.InRange(MathF.Abs(local.X), 0f, (box.Size.X * 0.5f) - 0.6f);
            Assert.InRange(MathF.Abs(local.Z), 0f, (box.Size.Z * 0.5f) - 0.6f);
        }

        Assert.NotEqual(run.Runtime.FindByName("Pallet0")!.Position, run.Runtime.FindByName("Pallet1")!.Position);
        Assert.Empty(run.Hits);
    }
}

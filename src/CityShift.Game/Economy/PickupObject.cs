using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Economy;

/// <summary>
/// A floating pickup in a level: it bobs and spins, and when the player's vehicle drives through its
/// trigger volume it pays (a coin adds 100 coins) or counts (a heart adds one to the saved hearts),
/// plays its sound and effect, and removes itself, or its whole group when its parent is a heart group.
/// The static members keep the heart count that pays for the slot machine.
/// </summary>
public sealed class PickupObject : Component
{
    /// <summary>The saved-progress key of the heart count.</summary>
    public const string HEART_KEY = ProgressKeys.Hearts;

    /// <summary>Coins a coin pickup pays.</summary>
    public const int CoinReward = 100;

    /// <summary>What the pickup is.</summary>
    public Pickups TypeOfPickup;

    /// <summary>Effect made one unit above the pickup when it is picked; none when empty.</summary>
    public ObjectTemplate? DestroyEffect;

    /// <summary>Seconds before that effect is removed.</summary>
    public float EffectDuration = 1f;

    /// <summary>Played when the pickup is picked.</summary>
    public AudioClip? PickupSound;

    /// <summary>Whether the bobbing speed is drawn at start between half of <see cref="jumpSpeed"/> and all of it.</summary>
    public bool RandomSpeed;

    /// <summary>Bobbing height in world units.</summary>
    public float jumpHeight = 1f;

    /// <summary>Bobbing speed.</summary>
    public float jumpSpeed = 2f;

    /// <summary>Spin in degrees per second about the pickup's own up axis.</summary>
    public float rotationSpeed = 180f;

    /// <summary>The position at start, which the bobbing rises from.</summary>
    public Vector3 initialPosition;

    private bool _picked;

    /// <summary>The kinds of pickup.</summary>
    public enum Pickups
    {
        /// <summary>A heart, saved up for the slot machine.</summary>
        Heart = 0,

        /// <summary>A coin, paid at once.</summary>
        Coin = 1,
    }

    /// <summary>Raised when the player's vehicle picks a pickup, with its kind (after it has paid or counted).</summary>
    public static event System.Action<Pickups>? OnPickupCollected;

    /// <summary>Whether the saved hearts pay for a run of the slot machine (at least its <see cref="SlotMachine.HeartsNeedToRun"/>).</summary>
    public static bool ShowSlotMachine => ProgressKeys.ReadInt(CurrentStore, HEART_KEY) >= HeartsNeedToRun;

    /// <summary>The stored count of this pickup's kind (hearts; other kinds keep no count).</summary>
    public int Get => GetKey.Length == 0 ? 0 : CurrentStore.GetInt(GetKey, 0);

    /// <summary>Adds the value to the stored count of this pickup's kind and saves the progress.</summary>
#pragma warning disable CA1044 // The count is read through Get.
    public int Set
#pragma warning restore CA1044
    {
        set
        {
            if (GetKey.Length > 0)
            {
                var store = CurrentStore;
                store.SetInt(GetKey, Get + value);
                store.Save();
            }
        }
    }

    private static int HeartsNeedToRun => SlotMachine.Instance?.HeartsNeedToRun ?? SlotMachine.DefaultHeartsNeedToRun;

    private static KeyValueStore CurrentStore => (Runtime.Current ?? throw new System.InvalidOperationException("No running game to count hearts in.")).Store;

    private string GetKey => TypeOfPickup == Pickups.Heart ? HEART_KEY : string.Empty;

    /// <summary>Pays one run of the slot machine: takes its <see cref="SlotMachine.HeartsNeedToRun"/> from the saved hearts (no lower bound: it follows a true <see cref="ShowSlotMachine"/>).</summary>
    public static void DeductSpin()
    {
        var store = CurrentStore;
        store.SetInt(HEART_KEY, ProgressKeys.ReadInt(store, HEART_KEY) - HeartsNeedToRun);
        store.Save();
    }

    /// <summary>A triangle wave that rises from 0 to <paramref name="length"/> and falls back, over 2 × <paramref name="length"/> of <paramref name="t"/>.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        var phase = t - (2f * length * System.MathF.Floor(t / (2f * length)));
        return length - System.MathF.Abs(phase - length);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        initialPosition = SceneObject.Position;
        if (RandomSpeed)
        {
            jumpSpeed = Random.Range(jumpSpeed / 2f, jumpSpeed);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        SceneObject.Rotate(new Vector3(0f, rotationSpeed * Time.DeltaTime, 0f));
        SceneObject.Position = initialPosition + new Vector3(0f, PingPong((float)Time.Time * jumpSpeed, jumpHeight), 0f);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        // The vehicle's colliders can all enter in one step; the pickup goes only at the end of the frame.
        if (_picked || other?.SceneObject.GetComponentInParent<VehicleController>() is null)
        {
            return;
        }

        _picked = true;
        if (TypeOfPickup == Pickups.Heart)
        {
            Set = 1;
        }

        SoundSystem.Instance?.PlaySFX(PickupSound);

        if (DestroyEffect is not null)
        {
            var effect = Runtime.Instantiate(DestroyEffect, SceneObject.Position + Vector3.UnitY, Quaternion.Identity);
            Runtime.Destroy(effect, EffectDuration);
        }

        var parent = SceneObject.Parent;
        Runtime.Destroy(parent is not null && parent.Name.Contains("Heart", System.StringComparison.OrdinalIgnoreCase) ? parent : SceneObject);
        if (TypeOfPickup == Pickups.Coin)
        {
            CurrencyManager.Add(CurrencyType.Coin, CoinReward);
        }

        OnPickupCollected?.Invoke(TypeOfPickup);
    }
}

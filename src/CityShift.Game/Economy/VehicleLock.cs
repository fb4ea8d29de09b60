using System.Globalization;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;
using CityShift.Game.Screens;

namespace CityShift.Game.Economy;

/// <summary>
/// One tile of the progress strip: a vehicle the player meets in a coming level and the stars still
/// needed before it unlocks. Every won level pays each tile 3 stars once; a tile that reaches 0 plays
/// its unlock animation, marks the vehicle unlocked at once and has the interface announce it 1.5 s
/// later.
/// </summary>
public sealed class VehicleLock : Component
{
    /// <summary>Seconds from the unlock to the interface's popup.</summary>
    public const float PopupDelay = 1.5f;

    /// <summary>The vehicle's picture (the image on the tile's child "Icon", which the popup copies).</summary>
    public Image? ThumbnailImage;

    /// <summary>The stars still needed; its tween pulses when stars are paid.</summary>
    public TextLabel? StarsCounter;

    /// <summary>Stars still needed.</summary>
    public int totalStars;

    /// <summary>The tween on <see cref="StarsCounter"/>, taken at enable.</summary>
    public TweenAnimation? starsAnim;

    /// <summary>This tile has already been paid for the level just won.</summary>
    public bool Deducted;

    /// <summary>The vehicle's index in the vehicles list.</summary>
    public int myindex = -1;

    /// <summary>Raised when a tile reaches 0 stars: the vehicle's index.</summary>
    public static event System.Action<int>? OnVehicleUnlocked;

    /// <summary>Fills the tile: the vehicle index, the stars still needed and the picture.</summary>
    public void SetDetails(int stars, Sprite? thumbnail, int index)
    {
        myindex = index;
        totalStars = stars;
        if (ThumbnailImage is not null)
        {
            ThumbnailImage.Sprite = thumbnail;
        }

        if (StarsCounter is not null)
        {
            StarsCounter.Text = stars.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Pays <paramref name="stars"/> to the tile, once per scene; at 0 the vehicle unlocks.</summary>
    public void UpdateTile(int stars)
    {
        if (Deducted)
        {
            return;
        }

        Deducted = true;
        totalStars = System.Math.Max(0, totalStars - stars);
        starsAnim?.Restart();
        if (StarsCounter is not null)
        {
            StarsCounter.Text = totalStars.ToString(CultureInfo.InvariantCulture);
        }

        if (totalStars == 0)
        {
            UnlockVehicle();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => starsAnim = StarsCounter?.GetComponent<TweenAnimation>();

    private void UnlockVehicle()
    {
        GetComponent<TweenAnimation>()?.Restart();
        OnVehicleUnlocked?.Invoke(myindex);
        var ui = UIManager.Instance;
        if (ui is null)
        {
            Log.Warning($"VehicleLock: no UIManager to announce vehicle {myindex}; it is unlocked all the same.");
            Store.SetInt(Flow.ProgressKeys.VehicleUnlocked(myindex), 1);
            Store.Save();
            return;
        }

        ui.Invoke(nameof(UIManager.ShowVehicleUnlockedPopup), PopupDelay);
        ui.SetVehicleUnlocked(myindex);
    }

    /// <summary>A vehicle still to come in the current mode: its index and the first level played with it.</summary>
    public sealed class UnplayedVehicles
    {
        /// <summary>The vehicle's index in the vehicles list.</summary>
        public int index;

        /// <summary>The index of the first level of the current mode played with it.</summary>
        public int requiredLevel;
    }
}

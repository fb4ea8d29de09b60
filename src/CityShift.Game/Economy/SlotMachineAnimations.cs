using System.Collections.Generic;
using CityShift.Engine.Audio;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Engine.Tweening;
using CityShift.Game.Services;

namespace CityShift.Game.Economy;

/// <summary>
/// The entrance of the slot machine's screen: after a pause the hearts that pay for the run fly in one
/// by one, then the reels appear one by one. Each part is shown by activating its object, which plays
/// its tween.
/// </summary>
public sealed class SlotMachineAnimations : Component
{
    private static SlotMachineAnimations? _instance;

    /// <summary>One tween per flying heart, in order.</summary>
    public TweenAnimation?[] Hearts = System.Array.Empty<TweenAnimation?>();

    /// <summary>Played as a heart sets off.</summary>
    public AudioClip? HeartStartMoving;

    /// <summary>Played half a second later, as it lands.</summary>
    public AudioClip? HeartStopMoving;

    /// <summary>One tween per reel (and whatever else appears with them), in order.</summary>
    public TweenAnimation?[] Slots = System.Array.Empty<TweenAnimation?>();

    /// <summary>Played as each reel appears.</summary>
    public AudioClip? SlotsAppear;

    /// <summary>Seconds before the first heart.</summary>
    public float baseDuration = 3f;

    /// <summary>Seconds after a heart has landed before the next one sets off.</summary>
    public float delayBetweenHeart = 0.5f;

    /// <summary>Seconds after a reel has appeared before the next one.</summary>
    public float delayBetweenSlots = 0.5f;

    /// <summary>Seconds between the last heart and the first reel.</summary>
    public float delayBetweenHeartAndSlots = 1f;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static SlotMachineAnimations? Instance => Singleton.Find(ref _instance);

    /// <summary>Starts the entrance sequence.</summary>
    public void StartAnimations() => StartRoutine(HeartsAnimation());

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    private IEnumerator<Wait> HeartsAnimation()
    {
        yield return Wait.Seconds(baseDuration);
        foreach (var heart in Hearts)
        {
            heart?.SceneObject.SetActive(true);
            Play(HeartStartMoving);
            yield return Wait.Seconds(0.5);
            Play(HeartStopMoving);
            yield return Wait.Seconds(delayBetweenHeart);
        }

        yield return Wait.Seconds(delayBetweenHeartAndSlots);
        yield return Wait.For(SlotsAnimation());
    }

    private IEnumerator<Wait> SlotsAnimation()
    {
        foreach (var slot in Slots)
        {
            slot?.SceneObject.SetActive(true);
            yield return Wait.Seconds(0.3);
            Play(SlotsAppear);
            yield return Wait.Seconds(delayBetweenSlots);
        }
    }

    private static void Play(AudioClip? clip) => SoundSystem.Instance?.PlaySFX(clip);
}

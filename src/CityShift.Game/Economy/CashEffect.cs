using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Economy;

/// <summary>
/// The animated coin payment. Coins pop up one after another, scattered around <see cref="Container"/>,
/// then fly one by one to <see cref="targetElement"/> while <see cref="currencyText"/> counts from the
/// old balance to the new one; only when the count ends is the amount added to the balance, after which
/// <see cref="OnEffectDone"/> fires.
/// </summary>
/// <remarks>
/// The coin images are made once, when the effect wakes, and shown and hidden again for every payment,
/// and the labels of the count are prepared when a payment starts, so a running effect allocates
/// nothing per frame. A payment asked for while another one runs joins it: the count runs on to the
/// sum and both are paid together, before <see cref="OnEffectDone"/>.
/// </remarks>
public sealed class CashEffect : Component
{
    /// <summary>Payments up to this many coins have every label of their count prepared at the start.</summary>
    internal const int PreparedLabelLimit = 5000;

    private static CashEffect? _instance;

    /// <summary>The counter label that rolls up during the effect.</summary>
    public TextLabel? currencyText;

    /// <summary>The currency paid.</summary>
    public CurrencyType currencyType;

    /// <summary>The template of one flying coin (an interface image).</summary>
    public ObjectTemplate? imagePrefab;

    /// <summary>Coin images per effect.</summary>
    public int NumberOfObject = 10;

    /// <summary>Parent of the coin images and centre of their scatter.</summary>
    public SceneObject? Container;

    /// <summary>Where the coins fly to.</summary>
    public SceneObject? targetElement;

    /// <summary>Radius of the scatter disc, in the container's units.</summary>
    public float scatterRadius = 5f;

    /// <summary>Flying speed, in the container's units per second.</summary>
    public float moveSpeed = 5f;

    /// <summary>Seconds between two coins popping up.</summary>
    public float delayBetweenCreation = 0.5f;

    /// <summary>Seconds between two coins setting off.</summary>
    public float delayBetweenMoving = 0.5f;

    /// <summary>Played when the coins start to pop up.</summary>
    public AudioClip? creationSound;

    /// <summary>Played as each coin sets off.</summary>
    public AudioClip? movementSound;

    /// <summary>Played one delay after the last coin set off.</summary>
    public AudioClip? reachedDestinationSound;

    /// <summary>Balance when the running effect started.</summary>
    public int CurrentCash;

    /// <summary>Amount of the running effect.</summary>
    public int CashToAdd;

    /// <summary>The coin images of the running effect, in creation order.</summary>
    internal readonly List<Image> _objects = new();

    /// <summary>The scene's audio listener, found at each start; sounds play where it is.</summary>
    internal AudioListener? _listener;

    private readonly List<Image> _pool = new();
    private Flight[] _flights = System.Array.Empty<Flight>();
    private string?[] _labels = System.Array.Empty<string?>();
    private int _labelsFrom;
    private bool _running;
    private bool _counting;
    private double _countElapsed;
    private float _countDuration;
    private int _shown;

    /// <summary>Invoked after the coins of an effect have been added to the balance. Outlives scene loads.</summary>
    public static event System.Action? OnEffectDone;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static CashEffect? Instance => Singleton.Find(ref _instance);

    /// <summary>Whether a payment is under way (started and not yet added to the balance).</summary>
    public bool IsRunning => _running;

    /// <summary>
    /// Runs one effect paying <paramref name="cashToAdd"/>; returns at once. While an effect runs, the
    /// amount joins it instead.
    /// </summary>
    public void StartEffect(int cashToAdd)
    {
        if (_running)
        {
            CashToAdd += cashToAdd;
            PrepareLabels();
            Log.Info($"CashEffect: {cashToAdd} coins join the running payment, now {CashToAdd}.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            // Nothing can be shown, but the coins are the player's all the same.
            Log.Warning($"CashEffect: the effect is not active; {cashToAdd} coins are paid without it.");
            CashToAdd = cashToAdd;
            AddCurrency();
            return;
        }

        CashToAdd = cashToAdd;
        _listener = AudioSystem.For(Runtime).Listener;
        CurrentCash = CurrencyManager.Get(currencyType);
        _running = true;
        PrepareLabels();
        StartRoutine(ScatterAndMoveImages(NumberOfObject));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Singleton.Register(this, ref _instance);
        var count = System.Math.Max(0, NumberOfObject);
        _flights = new Flight[count];
        if (imagePrefab is null || Container is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var coin = Runtime.Instantiate(imagePrefab, Container);
            var image = coin.GetComponent<Image>() ?? coin.GetComponentInChildren<Image>();
            if (image is null)
            {
                Log.Error($"CashEffect: the coin template \"{imagePrefab.ResourcePath}\" has no Image; no coins are shown.");
                Runtime.Destroy(coin);
                break;
            }

            coin.SetActive(false);
            _pool.Add(image);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // Routines stop with the object; the payment is left unmade, as when its scene goes.
        _running = false;
        _counting = false;
        for (var i = 0; i < _objects.Count; i++)
        {
            _objects[i].SceneObject.SetActive(false);
        }

        _objects.Clear();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            if (_flights[i].Flying)
            {
                MoveImage(i);
            }
        }

        if (_counting)
        {
            CountStep();
        }
    }

    private IEnumerator<Wait> ScatterAndMoveImages(int numImages)
    {
        PlayTemporary(creationSound);
        _objects.Clear();
        var made = System.Math.Min(System.Math.Max(0, numImages), _pool.Count);
        for (var i = 0; i < System.Math.Max(0, numImages); i++)
        {
            if (i < made)
            {
                var image = _pool[i];
                var disc = Random.InsideUnitCircle;
                image.SceneObject.LocalPosition = new Vector3(disc.X * scatterRadius, disc.Y * scatterRadius, 0f);
                image.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Range(0f, 360f) * (System.MathF.PI / 180f));
                image.SceneObject.SetActive(true);
                _flights[i] = default;
                _objects.Add(image);
            }

            yield return Wait.Seconds(delayBetweenCreation);
        }

        StartCount();
        for (var i = 0; i < _objects.Count; i++)
        {
            StartFlight(i);
            PlaySoundEffect(movementSound);
            yield return Wait.Seconds(delayBetweenMoving);
        }

        PlaySoundEffect(reachedDestinationSound);
    }

    private void StartFlight(int index)
    {
        var start = _objects[index].SceneObject.LocalPosition;
        _flights[index] = new Flight { Flying = true, Start = start, Distance = Vector3.Distance(start, TargetInContainer()) };
        MoveImage(index);
    }

    /// <summary>One frame of a coin's flight: towards the target's current place by at most speed × frame time; hidden once it has covered the distance.</summary>
    private void MoveImage(int index)
    {
        ref var flight = ref _flights[index];
        var coin = _objects[index].SceneObject;
        if (flight.Travelled >= flight.Distance)
        {
            flight.Flying = false;
            coin.SetActive(false);
            return;
        }

        var position = coin.LocalPosition;
        var target = TargetInContainer();
        var offset = target - position;
        var step = moveSpeed * Time.DeltaTime;
        var length = offset.Length();
        coin.LocalPosition = length <= step || length < 1e-6f ? target : position + (offset * (step / length));
        flight.Travelled = Vector3.Distance(flight.Start, coin.LocalPosition);
    }

    /// <summary>The target's place in the container's coordinates (the coins' own frame).</summary>
    private Vector3 TargetInContainer()
    {
        if (targetElement is null)
        {
            return Vector3.Zero;
        }

        var local = Container is null ? targetElement.Position : Container.InverseTransformPoint(targetElement.Position);
        return new Vector3(local.X, local.Y, 0f);
    }

    private void StartCount()
    {
        _countDuration = delayBetweenMoving * NumberOfObject;
        _shown = CurrentCash;
        _countElapsed = 0;
        _counting = true;
        CountStep();
    }

    /// <summary>One frame of the count: eases from the shown value towards the total; at the end shows the total and pays.</summary>
    private void CountStep()
    {
        var total = CurrentCash + CashToAdd;
        if (_countElapsed < _countDuration)
        {
            var share = System.Math.Clamp(_countElapsed / _countDuration, 0.0, 1.0);
            _shown = (int)System.Math.Round(_shown + ((total - _shown) * share), System.MidpointRounding.ToEven);
            ShowCount(_shown);
            _countElapsed += Time.DeltaTime;
            return;
        }

        _counting = false;
        _shown = total;
        ShowCount(total);
        AddCurrency();
    }

    private void ShowCount(int value)
    {
        if (currencyText is null)
        {
            return;
        }

        var index = value - _labelsFrom;
        if (index >= 0 && index < _labels.Length)
        {
            currencyText.Text = _labels[index] ??= value.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            currencyText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Writes every label the count can show, so that the count itself makes no strings.</summary>
    private void PrepareLabels()
    {
        var span = System.Math.Abs(CashToAdd);
        if (currencyText is null || span > PreparedLabelLimit)
        {
            _labels = System.Array.Empty<string?>();
            return;
        }

        _labelsFrom = System.Math.Min(CurrentCash, CurrentCash + CashToAdd);
        _labels = new string?[span + 1];
        for (var i = 0; i < _labels.Length; i++)
        {
            _labels[i] = (_labelsFrom + i).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void AddCurrency()
    {
        _running = false;
        CurrencyManager.Add(currencyType, CashToAdd);
        OnEffectDone?.Invoke();
    }

    private void PlaySoundEffect(AudioClip? clip)
    {
        if (clip is not null && _listener is not null)
        {
            AudioSystem.For(Runtime).PlayClipAtPoint(clip, _listener.SceneObject.Position);
        }
    }

    private void PlayTemporary(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioSystem.For(Runtime).PlayOneShot(clip);
        }
    }

    private struct Flight
    {
        public bool Flying;
        public Vector3 Start;
        public float Distance;
        public float Travelled;
    }
}

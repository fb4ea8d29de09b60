using System.Collections.Generic;
using System.Globalization;
using System.Text;
using CityShift.Engine.Audio;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Engine.Tweening;

namespace CityShift.Game.Economy;

/// <summary>
/// The three-reel slot machine of the won screen: a spin draws a symbol for every reel from the draw
/// table on every frame until the last reel settles, then the first reel's symbol decides the win,
/// shown as "WON n Coins!". The spin pays nothing itself: the win is paid, doubled, after a watched
/// rewarded advert.
/// </summary>
public sealed class SlotMachine : Component
{
    /// <summary>Hearts a run costs when no slot machine is in the scene to say otherwise.</summary>
    public const int DefaultHeartsNeedToRun = 3;

    private static readonly CompositeFormat ResultFormat = CompositeFormat.Parse("WON {0} {1}s!");

    private static SlotMachine? _instance;

    /// <summary>Hearts one run costs.</summary>
    public int HeartsNeedToRun = DefaultHeartsNeedToRun;

    /// <summary>Seconds from <see cref="StartSpin"/> to the spin.</summary>
    public float StartDelay = 1f;

    /// <summary>Length of the spin sound, seconds.</summary>
    public float spinDuration = 3f;

    /// <summary>Reel k (0, 1, 2) settles (k + 1) × this many seconds after each draw.</summary>
    public float stopDelay = 0.5f;

    /// <summary>The result popup (closed by the won screen's doubled payment).</summary>
    public TweenAnimation? ResultPopup;

    /// <summary>The result line.</summary>
    public TextLabel? resultText;

    /// <summary>The picture of the winning symbol.</summary>
    public Image? resultImage;

    /// <summary>The draw table: every entry is equally likely, so symbols are weighted by repeating entries.</summary>
    public SymbolPrice[] symbolPrices = System.Array.Empty<SymbolPrice>();

    /// <summary>The three reels.</summary>
    public Image?[] columnSymbols = System.Array.Empty<Image?>();

    /// <summary>Element 0 for <see cref="Symbols.Empty"/>, 1 for <see cref="Symbols.Vehicle"/>, 2 for <see cref="Symbols.Currency"/>.</summary>
    public Sprite?[] Sprites = System.Array.Empty<Sprite?>();

    /// <summary>Played as the reels spin.</summary>
    public AudioClip? SlotMachineSound;

    /// <summary>Played when the result is shown.</summary>
    public AudioClip? SpinEndSound;

    /// <summary>Raised when a spin starts.</summary>
    public DesignerEvent OnSpinStart = new();

    /// <summary>Raised 0.5 s after the result is shown.</summary>
    public DesignerEvent OnSpinEnd = new();

    /// <summary>The reels are drawing.</summary>
    public bool isSpinning;

    /// <summary>The result of this spin has been checked.</summary>
    public bool checkingResult;

    /// <summary>The current draw, one symbol per reel.</summary>
    public Symbols[] targetSymbols = new Symbols[3];

    /// <summary>The last result's win.</summary>
    public int LastWonAmount;

    private AudioSource? _spinSound;

    /// <summary>The symbols of the reels.</summary>
    public enum Symbols
    {
        /// <summary>Coins.</summary>
        Currency = 0,

        /// <summary>A vehicle.</summary>
        Vehicle = 1,

        /// <summary>Nothing.</summary>
        Empty = 2,
    }

    /// <summary>Raised when a spin's result is known: the three reels' symbols and the win.</summary>
    public static event System.Action<Symbols[], int>? OnSpinResult;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static SlotMachine? Instance => Singleton.Find(ref _instance);

    /// <summary>Starts a spin after <see cref="StartDelay"/> seconds (bound to the screen's spin button).</summary>
    public void StartSpin()
    {
        checkingResult = false;
        Invoke(nameof(Spin), StartDelay);
    }

    /// <summary>What <paramref name="symbol"/> pays: the win of the first table entry with it, else 0.</summary>
    public int GetSymbolWinningAmount(Symbols symbol)
    {
        foreach (var entry in symbolPrices)
        {
            if (entry.symbol == symbol)
            {
                return entry.winningAmount;
            }
        }

        return 0;
    }

    /// <summary>The picture of <paramref name="symbol"/>, or null.</summary>
    public Sprite? SpriteOf(Symbols symbol)
    {
        var index = symbol switch
        {
            Symbols.Empty => 0,
            Symbols.Vehicle => 1,
            Symbols.Currency => 2,
            _ => -1,
        };
        return index >= 0 && index < Sprites.Length ? Sprites[index] : null;
    }

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    /// <inheritdoc />
    protected override void Update()
    {
        if (isSpinning)
        {
            SpinColumns();
        }
    }

    private void Spin()
    {
        if (isSpinning)
        {
            return;
        }

        isSpinning = true;
        if (SlotMachineSound is not null)
        {
            _spinSound = AudioSystem.For(Runtime).PlayOneShot(SlotMachineSound);
            Invoke(nameof(StopSpinSound), spinDuration);
        }

        if (resultText is not null)
        {
            resultText.Text = string.Empty;
        }

        SpinColumns();
        OnSpinStart.Invoke();
    }

    private void StopSpinSound()
    {
        // The one-shot voice may already carry another sound once the spin sound has ended.
        if (_spinSound is { IsPlaying: true } source && source.Clip == SlotMachineSound)
        {
            source.Stop();
        }

        _spinSound = null;
    }

    private void SpinColumns()
    {
        for (var k = 0; k < targetSymbols.Length; k++)
        {
            targetSymbols[k] = symbolPrices.Length == 0 ? Symbols.Empty : symbolPrices[Random.Range(0, symbolPrices.Length)].symbol;
        }

        for (var k = 0; k < 3; k++)
        {
            StartRoutine(StopColumn(k, (k + 1) * stopDelay));
        }
    }

    private IEnumerator<Wait> StopColumn(int reel, float delay)
    {
        yield return Wait.Seconds(delay);
        if (reel < columnSymbols.Length && columnSymbols[reel] is { } image && reel < targetSymbols.Length)
        {
            image.Sprite = SpriteOf(targetSymbols[reel]);
        }

        if (reel == 2)
        {
            isSpinning = false;
            CheckResult();
        }
    }

    private void CheckResult()
    {
        if (checkingResult)
        {
            return;
        }

        checkingResult = true;
        var win = GetSymbolWinningAmount(targetSymbols[0]);
        var currency = symbolPrices.Length > 0 ? symbolPrices[0].currency : CurrencyType.Coin;
        if (resultText is not null)
        {
            resultText.Text = string.Format(CultureInfo.InvariantCulture, ResultFormat, win, currency);
        }

        LastWonAmount = win;
        OnSpinResult?.Invoke((Symbols[])targetSymbols.Clone(), win);
        StartRoutine(SpinEnd());
    }

    private IEnumerator<Wait> SpinEnd()
    {
        if (SpinEndSound is not null)
        {
            AudioSystem.For(Runtime).PlayOneShot(SpinEndSound);
        }

        if (resultImage is not null)
        {
            resultImage.Sprite = columnSymbols.Length > 0 ? columnSymbols[0]?.Sprite : null;
        }

        yield return Wait.Seconds(0.5);
        OnSpinEnd.Invoke();
    }

    /// <summary>One entry of the draw table.</summary>
    public struct SymbolPrice
    {
        /// <summary>The symbol.</summary>
        public Symbols symbol;

        /// <summary>The currency named in the result text (the first entry's is used).</summary>
        public CurrencyType currency;

        /// <summary>What this symbol pays.</summary>
        public int winningAmount;

        /// <summary>A vehicle the entry stands for; nothing reads it.</summary>
        public int vehicleID;
    }
}

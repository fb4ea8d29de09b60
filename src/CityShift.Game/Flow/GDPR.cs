using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Flow;

/// <summary>
/// The privacy-policy panel: shown until the player accepts the policy once; from then on every
/// enable goes straight on through <see cref="OnAccepted"/>.
/// </summary>
public sealed class GDPR : Component
{
    /// <summary>Fired when the panel is shown.</summary>
    public DesignerEvent OnShow = new();

    /// <summary>Fired when the policy is accepted, and on every enable once it has been.</summary>
    public DesignerEvent OnAccepted = new();

    /// <summary>The accept button.</summary>
    public Button? AcceptButton;

    /// <summary>The panel.</summary>
    public SceneObject? GDPRUi;

    private bool _bound;

    /// <summary>Whether the policy was accepted: the integer under "GDPR" is 1. Setting writes 1 or 0.</summary>
    public bool isPolicyAccepted
    {
        get => ProgressKeys.ReadInt(Store, ProgressKeys.Gdpr) == 1;
        set => Store.SetInt(ProgressKeys.Gdpr, value ? 1 : 0);
    }

    /// <summary>Stores the acceptance, hides the panel and fires <see cref="OnAccepted"/>.</summary>
    public void AcceptPolicy()
    {
        isPolicyAccepted = true;

        // Saved at once: a player who accepted and then lost the game is not asked again.
        Runtime.RequestSave();
        GDPRUi?.SetActive(false);
        OnAccepted.Invoke();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (AcceptButton is not null && !_bound)
        {
            // The button outlives this component's enables; it is bound once.
            AcceptButton.OnClick.AddListener(AcceptPolicy);
            _bound = true;
        }

        if (isPolicyAccepted)
        {
            OnAccepted.Invoke();
        }
        else
        {
            GDPRUi?.SetActive(true);
            OnShow.Invoke();
        }
    }
}

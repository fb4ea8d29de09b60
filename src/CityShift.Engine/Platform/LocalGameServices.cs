using CityShift.Engine.Hosting;

namespace CityShift.Engine.Platform;

/// <summary>
/// Game services kept on this machine: the sign-in succeeds after <see cref="AnswerSeconds"/> real
/// seconds unless <see cref="SignInSucceeds"/> is false, and a signed-in player gets a fresh random
/// authorization code on each request. Nothing is stored.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly Runtime _runtime;
    private readonly LocalAnswers _answers;
    private bool _signedIn;

    /// <summary>Creates the service for <paramref name="runtime"/>.</summary>
    public LocalGameServices(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _answers = new LocalAnswers(runtime, "LocalGameServices");
    }

    /// <summary>Whether sign-ins succeed (true unless set).</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>How long each answer takes, in real seconds.</summary>
    public float AnswerSeconds { get; set; } = 0.2f;

    /// <summary>Whether <see cref="Activate"/> was called.</summary>
    public bool IsActivated { get; private set; }

    /// <inheritdoc />
    public void Activate() => IsActivated = true;

    /// <inheritdoc />
    public void Authenticate(Action<SignInStatus> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var status = IsActivated && SignInSucceeds ? SignInStatus.Success : SignInStatus.InternalError;
        _answers.Deliver(AnswerSeconds, () =>
        {
            _signedIn = status == SignInStatus.Success;
            answered(status);
        });
    }

    /// <inheritdoc />
    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> received)
    {
        ArgumentNullException.ThrowIfNull(received);
        _answers.Deliver(AnswerSeconds, () =>
        {
            if (_signedIn)
            {
                received("local-" + _runtime.Random.Range(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        });
    }
}

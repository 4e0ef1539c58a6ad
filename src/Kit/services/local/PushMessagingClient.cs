namespace Tovimo.Zentrik.Local;

/// <summary>A push message's visible part.</summary>
public sealed record PushNotification(string? Title, string? Body);

/// <summary>A received push message.</summary>
public sealed class PushMessage
{
    public PushNotification? Notification { get; init; }
    public string? From { get; init; }
    public Uri? Link { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>
/// The project's in-process push-messaging client: tests and the debug command deliver messages
/// and tokens to it; it hands them to its handlers on the caller's thread (the main thread).
/// </summary>
public sealed class PushMessagingClient
{
    private readonly List<string> topics = [];

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>When set, the client makes a registration token for this device.</summary>
    public bool TokenRegistrationOnInitEnabled
    {
        get;
        set
        {
            field = value;
            if (value) Token ??= Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>This device's registration token, once one exists. Kept out of logs.</summary>
    public string? Token { get; private set; }

    public IReadOnlyList<string> Topics => topics;

    public int MessageHandlerCount => MessageReceived?.GetInvocationList().Length ?? 0;
    public int TokenHandlerCount => TokenReceived?.GetInvocationList().Length ?? 0;

    public Task SubscribeAsync(string topic)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        if (!topics.Contains(topic)) topics.Add(topic);
        return Task.CompletedTask;
    }

    public void Deliver(PushMessage message) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));

    /// <summary>Delivers a token: the one given, else this device's own.</summary>
    public void DeliverToken(string? token = null)
    {
        token ??= Token ??= Guid.NewGuid().ToString("N");
        TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));
    }
}

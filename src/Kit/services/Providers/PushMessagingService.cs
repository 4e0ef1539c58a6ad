/*
 * Writes incoming push messages to the host log and subscribes the device to one topic. The two
 * halves start separately: OnEnable attaches the event handlers with the component, while the
 * Enable property, set by the base class after the dependency check passes, makes the
 * subscription. OnDisable and OnDestroyed both detach the handlers.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Providers;

public interface IPushMessaging
{
    bool Enable { get; set; }
    void OnMessageReceived(object? sender, MessageReceivedEventArgs e);
    void OnTokenReceived(object? sender, TokenReceivedEventArgs token);
}

/// <summary>Receives push messages and tokens; subscribes the device to its topic once enabled.</summary>
[InjectService(Package = "TovCloudProviders")]
[StartupService]
public sealed class PushMessagingService : ProviderService, IPushMessaging
{
    /// <summary>
    /// Read at the moment Enable is set to true; a later change takes effect with the next such
    /// assignment.
    /// </summary>
    public string topic = "TestTopic";
    private bool m_enable;
    private PushMessagingClient? client;
    /// <summary>
    /// Keeps a repeated OnEnable from attaching the handlers twice, and lets RemoveHandlers run
    /// from both OnDisable and OnDestroyed.
    /// </summary>
    private bool handlersAdded;

    private PushMessagingClient Client => client ??= KitClients.For(Host).Push;

    public override bool Enable
    {
        get => m_enable;
        set
        {
            m_enable = value;
            if (!value) return;
            // The task is not awaited, so the setter returns without waiting for the subscription
            // to finish.
            _ = Client.SubscribeAsync(topic);
            Development.Log("Push messaging initialized, subscribed to its topic");
        }
    }

    protected override void OnEnable()
    {
        Client.TokenRegistrationOnInitEnabled = true;
        if (handlersAdded) return;
        Client.MessageReceived += OnMessageReceived;
        Client.TokenReceived += OnTokenReceived;
        handlersAdded = true;
    }

    protected override void OnDisable() => RemoveHandlers();

    protected override void OnDestroyed() => RemoveHandlers();

    private void RemoveHandlers()
    {
        if (!handlersAdded) return;
        Client.MessageReceived -= OnMessageReceived;
        Client.TokenReceived -= OnTokenReceived;
        handlersAdded = false;
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var log = Host.Log;
        var message = e.Message;
        // A message may come without a notification, so each part is tested by itself before it is
        // logged.
        if (message.Notification is { } notification)
        {
            log.Info("title: " + notification.Title);
            log.Info("body: " + notification.Body);
        }
        if (!string.IsNullOrEmpty(message.From)) log.Info("from: " + message.From);
        if (message.Link is not null) log.Info("link: " + message.Link);
        if (message.Data.Count > 0)
        {
            log.Info("data:");
            foreach (var (key, value) in message.Data) log.Info("  " + key + ": " + value);
        }
    }

    // The token identifies the device; only its arrival is logged.
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Host.Log.Info("Received a push registration token");
}

/*
 * Turns one line of console text into calls on the kit and answers with a sentence saying what was
 * asked for. Execute splits off the verb and switches on it, leaving ad-show to ShowAd and the
 * push text to ParseMessage. The push and fill commands act on the clients of the host passed in,
 * while providers-start and ad-show find their services through Bootstrap, which looks at the
 * current host. Both groups therefore meet the same kit only when the host passed in is the
 * current one.
 */
using System.Globalization;
using Tovimo.Engine;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Providers;

namespace Tovimo.Zentrik.Core;

/// <summary>Developer commands for trying the kit's clients out from a debug console.</summary>
public static class KitDebugCommands
{
    public const string Help =
        "push TITLE|BODY[|FROM[|LINK[|key=value,...]]]  deliver a push message\n" +
        "push-token [TOKEN]                             deliver a registration token\n" +
        "ad-fill always|never|RATE                      change the ad fill\n" +
        "ad-fail-next CODE                              make the next ad show fail\n" +
        "providers-start                                start push messaging and remote config\n" +
        "ad-show rewarded|interstitial|banner           show an ad through the game's ad units";

    /// <summary>Runs one command on the main thread; answers what happened.</summary>
    public static string Execute(Host host, string line)
    {
        var trimmed = line.Trim();
        // Only the first space separates, so the rest keeps its inner spaces: "push Big sale|Now"
        // gives "push" and "Big sale|Now". A lone verb gets an empty rest.
        int space = trimmed.IndexOf(' ');
        var verb = space < 0 ? trimmed : trimmed[..space];
        var rest = space < 0 ? string.Empty : trimmed[(space + 1)..].Trim();
        var clients = KitClients.For(host);
        switch (verb)
        {
            case "push":
                clients.Push.Deliver(ParseMessage(rest));
                return "push message delivered";
            case "push-token":
                clients.Push.DeliverToken(rest.Length > 0 ? rest : null);
                return "push token delivered";
            case "ad-fill":
                // Text that doesn't parse returns here, leaving the previous override in force.
                if (!AdFill.TryParse(rest, out var fill)) return $"ad-fill takes always, never or a rate from 0 to 1, not \"{rest}\"";
                clients.Ads.FillOverride = fill;
                return "ad fill is " + fill;
            case "ad-fail-next":
                if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) return "ad-fail-next takes an error code";
                clients.Ads.FailNextShow(code);
                return $"the next ad show fails with {code}";
            case "providers-start":
                var bootstrap = Bootstrap.Instance;
                if (bootstrap is null) return "the kit is not running";
                int started = 0;
                // Calls Startup whether or not the start-up pass already did; the count is of
                // calls made, not of providers that finished starting.
                foreach (var service in bootstrap.Services.OfType<ProviderService>())
                {
                    service.Startup();
                    started++;
                }
                return $"{started} provider services starting";
            case "ad-show":
                return ShowAd(rest);
            default:
                return Help;
        }
    }

    private static string ShowAd(string kind)
    {
        switch (kind)
        {
            // Each guard looks its service up and fails on null, letting the kind fall through to
            // the shared case below.
            case "rewarded" when Bootstrap.GetService<IVideoAds>() is { } video:
                video.ShowRewardedVideo();
                return "rewarded video asked for";
            case "interstitial" when Bootstrap.GetService<IInterstitialAds>() is { } interstitial:
                // Read once: showing uses the ready ad up.
                if (interstitial.IsInterstitialReady)
                {
                    interstitial.ShowInterstitial();
                    return "interstitial asked for";
                }
                interstitial.LoadInterstitial();
                return "interstitial loading; ask again in a moment";
            case "banner" when Bootstrap.GetService<IBannerAds>() is { } banner:
                banner.LoadBanner(BannerPosition.BOTTOM);
                banner.ShowBanner();
                return "banner asked for";
            // Must stay after the guarded cases: it catches a known kind whose service isn't
            // registered, leaving default for unknown kinds.
            case "rewarded" or "interstitial" or "banner":
                return "the ad units are not running";
            default:
                return "ad-show takes rewarded, interstitial or banner";
        }
    }

    private static PushMessage ParseMessage(string text)
    {
        var parts = text.Split('|');
        // An empty field counts as missing, so "Hi||news" has title "Hi", no body and sender
        // "news".
        string? Part(int i) => i < parts.Length && parts[i].Length > 0 ? parts[i] : null;
        var data = new Dictionary<string, string>();
        if (Part(4) is { } pairs)
            foreach (var pair in pairs.Split(','))
            {
                int eq = pair.IndexOf('=');
                // Splits at the first equals sign, so "k=x=y" stores "x=y". Pairs without a sign
                // or with nothing before it are dropped, and a repeated key keeps its last value.
                if (eq > 0) data[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
            }
        // Without title and body the message carries no notification, only data. A link that isn't
        // an absolute address becomes null without an error.
        return new PushMessage
        {
            Notification = Part(0) is null && Part(1) is null ? null : new PushNotification(Part(0), Part(1)),
            From = Part(2),
            Link = Part(3) is { } link && Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri : null,
            Data = data,
        };
    }
}

using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The release's store links and the rate, more-games and share actions. Addresses come from the
/// release data file; with no system opener the address is shown with a copy button instead.
/// </summary>
public sealed class Config
{
    public const string LinksFile = "links.txt";
    public const string ShareTextStart = "Hey, Let's play Quellburn.";

    public string rateMeLink = "";
    public string moreGamesLink = "";
    public string storePageLink = "";
    /// <summary>An address waiting for the player to copy it (no opener); empty when none.</summary>
    public string shownAddress = "";
    bool loaded;

    public static Config Of(PeerContext ctx) => ctx.Get<Config>();

    /// <summary>Reads "key = address" lines; anything but an https address is ignored, so the file cannot launch programs.</summary>
    public void Load(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            if (!IsWebAddress(value)) continue;
            switch (key)
            {
                case "rate": rateMeLink = value; break;
                case "more": moreGamesLink = value; break;
                case "store": storePageLink = value; break;
            }
        }
        loaded = true;
    }

    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && !s.Any(char.IsWhiteSpace);

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string path = GameContent.PathOf("release", LinksFile);
        if (File.Exists(path)) Load(File.ReadAllText(path));
    }

    public void RateMe(PeerContext ctx) => Open(ctx, Links().rate);

    public void MoreGames(PeerContext ctx) => Open(ctx, Links().more);

    (string rate, string more) Links()
    {
        EnsureLoaded();
        return (rateMeLink, moreGamesLink);
    }

    public string ShareText()
    {
        EnsureLoaded();
        return ShareTextStart + "\nDownload it " + storePageLink;
    }

    public void Share(PeerContext ctx) => NativeShare.Of(ctx).ShareScreenshotWithText(ctx, ShareText());

    void Open(PeerContext ctx, string address)
    {
        if (address.Length == 0)
        {
            ctx.Log.Write("No address for this in the release data");
            return;
        }
        var links = ctx.Get<ExternalLinks>();
        if (links.opener is null)
        {
            links.opened.Add(address);
            shownAddress = address;
        }
        else links.Open(address);
    }
}

/// <summary>
/// Shares a screenshot: the window is captured to <see cref="ScreenshotName"/> in the user's data folder,
/// copied to the Pictures folder where there is one, the text goes on the clipboard and a notice names
/// the saved file. The desktop supplies the folders and the clipboard.
/// </summary>
public sealed class NativeShare
{
    public const string ScreenshotName = "screenshot.png";
    public const float NoticeSeconds = 6f;

    public string dataFolder = "";
    /// <summary>The user's Pictures folder; empty or missing skips the copy.</summary>
    public string picturesFolder = "";
    /// <summary>Puts text on the system clipboard; false when it could not.</summary>
    public Func<string, bool>? clipboard;
    public string? pendingPath;
    string pendingText = "";
    public string notice = "";
    public float noticeUntil;
    /// <summary>The language the notices are written in (the lobby keeps it current).</summary>
    public int language;
    /// <summary>The text last given to the clipboard.</summary>
    public string clipboardText = "";

    public static NativeShare Of(PeerContext ctx) => ctx.Get<NativeShare>();

    public void ShareScreenshotWithText(PeerContext ctx, string text)
    {
        if (pendingPath is not null) return; // one share at a time
        string folder = dataFolder.Length > 0 ? dataFolder : Path.GetDirectoryName(Preferences.DefaultPath()) ?? ".";
        pendingPath = Path.Combine(folder, ScreenshotName);
        pendingText = text;
        ctx.Get<ScreenCapture>().CaptureToFile(pendingPath);
    }

    /// <summary>Each frame: finishes a share once the window's picture has been saved.</summary>
    public void Update(PeerContext ctx)
    {
        if (pendingPath is not { } path || ctx.Get<ScreenCapture>().Last is not { } last || last.Path != path) return;
        pendingPath = null;
        float now = ctx.Time.realtimeSinceStartup;
        noticeUntil = now + NoticeSeconds;
        if (!last.Saved || !File.Exists(path))
        {
            notice = LobbyLabels.Get("ShotFailed", language);
            ctx.Log.Write("Share: the screenshot could not be saved to " + path);
            return;
        }
        string saved = path;
        if (picturesFolder.Length > 0 && Directory.Exists(picturesFolder))
        {
            string copy = Path.Combine(picturesFolder, "Quellburn-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            try
            {
                File.Copy(path, copy, overwrite: true);
                saved = copy;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ctx.Log.Write("Share: could not copy the screenshot to " + picturesFolder + ": " + ex.Message);
            }
        }
        bool copied = clipboard?.Invoke(pendingText) ?? false;
        if (copied) clipboardText = pendingText;
        notice = string.Format(System.Globalization.CultureInfo.InvariantCulture, LobbyLabels.Get("ShotSaved", language), saved)
            + (copied ? "\n" + LobbyLabels.Get("ShareCopied", language) : "");
        ctx.Log.Write("Share: screenshot saved to " + saved);
    }

    public bool NoticeShown(float now) => notice.Length > 0 && now < noticeUntil;
}

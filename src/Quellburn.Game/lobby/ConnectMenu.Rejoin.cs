using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class ConnectMenu
{
    /// <summary>True while the lobby tries by itself to get back into the room whose connection was lost.</summary>
    public bool rejoining;

    const string RejoinKey = nameof(RejoinRoutine);

    // The label table has no such text; these follow the lobby's language list.
    static readonly System.Collections.Immutable.ImmutableArray<string> ReconnectingTexts =
    [
        "Reconnecting…", "Yeniden bağlanılıyor…", "Verbindung wird wiederhergestellt…", "Переподключение…",
        "Reconnexion…", "Återansluter…", "جارٍ إعادة الاتصال…",
    ];

    public string ReconnectingText
    {
        get
        {
            int language = xml?.currentLanguage ?? 0;
            return ReconnectingTexts[language >= 0 && language < ReconnectingTexts.Length ? language : 0];
        }
    }

    void StartRejoin()
    {
        rejoining = loadingMap = true;
        StartCoroutine(RejoinKey, RejoinRoutine());
    }

    /// <summary>Connects and joins the lost room as soon as the relay lists it again, for the rest of the window.</summary>
    IEnumerator RejoinRoutine()
    {
        var ticket = RejoinState.Of(Context);
        Network.playerName = PaddedName(playerName);
        while (ticket.Pending(Time.realtimeSinceStartup))
        {
            if (!Network.connected)
            {
                if (Network.connectionState is not (NetConnectionState.Connecting or NetConnectionState.Disconnecting))
                    Network.ConnectUsingSettings(networkVersion);
                yield return new WaitForSeconds(0.5f);
                continue;
            }
            if (Network.GetRoomList().FirstOrDefault(r => r.name == ticket.Room && r.playerCount < r.maxPlayers) is { } room)
            {
                rejoining = false;
                Join(room);
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
        ticket.Clear();
        rejoining = false;
        GameSettings.errorText = xml?["button44"] ?? "";
    }

    void RejoinView()
    {
        int left = (int)MathF.Ceiling(RejoinState.Of(Context).SecondsLeft(Time.realtimeSinceStartup));
        GUI.Box(new Rect(W / 2 - 150, H / 2 - 15, 375, 30), $"{ReconnectingText} {left}");
        if (!ClickButton(new Rect(W - 265, H - 45, 250, 30), xml?.button11 ?? "")) return;
        RejoinState.Of(Context).Clear();
        rejoining = false;
        BackToMenu();
    }
}

using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class MultiplayerChat
{
    /// <summary>Seconds between a decided "NORMAL" round and the next one (the master's wait before status 0).</summary>
    public const float RoundEndSeconds = 4.75f;

    /// <summary>
    /// The timed notices count down once per frame, drawn or not: a peer that draws nothing (a bot, a
    /// headless referee) still ends them, and clearing the match-over flag lets the next match end reset
    /// the cash again.
    /// </summary>
    void TickNotices(float dt)
    {
        if (GameSettings.ShowMessageBombMe && (time -= dt) <= 0)
        {
            GameSettings.ShowMessageBombMe = false;
            time = 9;
        }
        if (rc!.SwitchTeam && (time5 -= dt) <= 0)
        {
            rc.SwitchTeam = false;
            time5 = 11.5f;
        }
        if (GameSettings.Diffuse)
        {
            if (diffuseBas == 0)
            {
                diffuseBas = 1;
                if (rc.TessivarX is { } voice && rc.Diffuse is { } clip)
                {
                    voice.clip = clip;
                    voice.Play();
                }
            }
            if ((time4 -= dt) <= 0)
            {
                GameSettings.Diffuse = false;
                time4 = 5;
                diffuseBas = 0;
            }
        }
        if (GameSettings.AB && (time3 -= dt) <= 0)
        {
            GameSettings.AB = false;
            time3 = 5;
        }
        if (GameSettings.C4on)
        {
            if (!time2W)
            {
                GameSettings.ShowBombPlace = true;
                if ((time2 -= dt) <= 0)
                {
                    GameSettings.ShowBombPlace = false;
                    time2W = true;
                    time2 = 5;
                }
            }
        }
        else time2W = false;
    }

    /// <summary>The notices in force, each a box with its label in the middle of the screen.</summary>
    public IEnumerable<string> ActiveNotices()
    {
        if (xml is null || rc is null) yield break;
        if (GameSettings.ShowMessageBombMe) yield return xml.button106;
        if (rc.SwitchTeam) yield return xml.button107;
        if (GameSettings.Diffuse) yield return xml.button108;
        if (GameSettings.AB) yield return xml.button109;
        if (GameSettings.C4on && GameSettings.ShowBombPlace && !time2W) yield return xml.button110;
    }

    void DrawNotices(float W, float H)
    {
        foreach (var label in ActiveNotices()) GUI.Box(new Rect(W / 2 - 150, H / 2 - 150, 300, 30), label);
    }

    /// <summary>The end of a round or match: the winners' picture, or the draw or free-for-all text with the seconds left.</summary>
    void EndScreens(float W, float H)
    {
        int status = rc!.currentGameStatus;
        if (status == 0) return;
        string mode = rc.currentGameMode;
        var style = GameSettings.finalScreenStyle;
        var place = new Rect(W / 2 - 175, H / 2 - 35, 350, 70);
        if (mode is GameModes.Tdm or GameModes.Normal)
        {
            if (status is 1 or 2)
            {
                PlayWinOnce(status == 1 ? rc.ctWin : rc.tWin);
                var picture = status == 1 ? CounterText : TerorText;
                var r = new Rect(W / 2 - 165, H / 2 - 90.5f, 330, 181);
                if (picture is not null) GUI.DrawTexture(r, picture);
                WinWords(r, status);
            }
            else if (status == 3)
            {
                GUI.color = GameSettings.drawColor;
                GUI.Label(place, (xml?.button81 ?? "") + "\n\n" + Whole(SecondsLeft()), style);
            }
        }
        else if (mode == GameModes.Ffa && status == 3)
        {
            var winner = rc.winningPlayer;
            GUI.color = winner is not null ? GameSettings.teamAColor : GameSettings.drawColor;
            string text = winner is not null ? winner.name + " " + (xml?.button80 ?? "") : xml?.button82 ?? "";
            GUI.Label(place, text + "\n\n" + Whole(SecondsLeft()), style);
        }
        GUI.color = Color.white;
    }

    GUIStyle? winStyle;

    /// <summary>The words on the round-win picture, in the lower band the picture leaves dark for them.</summary>
    void WinWords(Rect picture, int team)
    {
        winStyle ??= new GUIStyle(GUI.skin.label) { fontSize = 26, alignment = TextAnchor.MiddleCenter, richText = false, wordWrap = false };
        string words = (team == 1 ? GameSettings.teamAName : GameSettings.teamBName).ToUpperInvariant() + " WIN";
        var band = new Rect(picture.x, picture.y + picture.height * 0.66f, picture.width, picture.height * 0.3f);
        // White words over a shadow in the side's colour: the band behind them is dark.
        GUI.color = team == 1 ? GameSettings.teamAColor : GameSettings.teamBColor;
        GUI.Label(new Rect(band.x + 2, band.y + 2, band.width, band.height), words, winStyle);
        GUI.color = Color.white;
        GUI.Label(band, words, winStyle);
        GUI.color = Color.white;
    }

    void PlayWinOnce(AudioClip? clip)
    {
        if (rc!.SoundBas != 0) return;
        rc.SoundBas = 1;
        if (rc.TessivarX is not { } voice) return;
        voice.clip = clip;
        voice.Play();
    }

    /// <summary>
    /// Whole seconds until the next round or match: the match end screen's own clock, or in "NORMAL" the
    /// master's wait after the decided round, counted from the status write's reference time.
    /// </summary>
    public int SecondsLeft()
    {
        float left = rc!.currentGameMode == GameModes.Normal
            ? RoundEndSeconds - ((float)Network.time - rc.referenceTime)
            : rc.currentRoundTime;
        if (!float.IsFinite(left)) left = 0;
        return Math.Max(0, (int)MathF.Ceiling(left));
    }

    internal static string Whole(int seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A plain match screen: the team choice, the clock and scores, health and cash, the kill feed and a
/// crosshair, drawn with the immediate-mode GUI.
/// </summary>
public sealed class MatchScreen : Component
{
    protected override void OnGUI()
    {
        var rc = GameSettings.rc is { IsDestroyed: false, doneSetup: true } r ? r : null;
        if (rc is null) return;
        var xml = rc.xml;
        float w = Screen.width, h = Screen.height;

        if (rc.showScoreBoard && rc.meTeam is not (1 or 2))
        {
            GUI.Box(new Rect(w / 2 - 170, h / 2 - 110, 340, 220), xml?.button58 ?? "");
            bool free = rc.currentRespawnTime == -1;
            GUI.enabled = free;
            if (GUI.Button(new Rect(w / 2 - 150, h / 2 - 60, 300, 44), GameSettings.teamAName)) rc.PrepareRespawn(rc.currentGameMode == GameModes.Ffa ? 1 : 1, true, false);
            if (rc.currentGameMode != GameModes.Ffa && GUI.Button(new Rect(w / 2 - 150, h / 2 - 8, 300, 44), GameSettings.teamBName)) rc.PrepareRespawn(2, true, false);
            if (GUI.Button(new Rect(w / 2 - 150, h / 2 + 44, 300, 44), xml?.button59 ?? "")) rc.PrepareRespawn(0, true, false);
            GUI.enabled = true;
        }

        string scores = rc.currentGameMode == GameModes.Normal
            ? $"{rc.teamANormalScore}  {rc.roundTimeString}  {rc.teamBNormalScore}"
            : $"{rc.teamAScore}  {rc.roundTimeString}  {rc.teamBScore}";
        GUI.Label(new Rect(w / 2 - 100, 8, 200, 28), scores);

        if (rc.HasAvatar && rc.ourPlayer is { playerKilled: false })
        {
            GUI.Label(new Rect(16, h - 40, 200, 30), string.Create(CultureInfo.InvariantCulture, $"+ {Math.Max(0, rc.currentHP)}"));
            GUI.Label(new Rect(w - 180, h - 40, 170, 30), string.Create(CultureInfo.InvariantCulture, $"$ {rc.GetCash()}"));
            GUI.Box(new Rect(w / 2 - 1, h / 2 - 9, 2, 18), "");
            GUI.Box(new Rect(w / 2 - 9, h / 2 - 1, 18, 2), "");
        }
        else if (rc.currentRespawnTime > 0)
            GUI.Label(new Rect(w / 2 - 120, h / 2 + 60, 240, 30), (xml?.button74 ?? "") + rc.currentRespawnTime + (xml?.button75 ?? ""));

        float y = 40;
        foreach (var report in rc.actionWeaponsReports)
        {
            GUI.Label(new Rect(w - 420, y, 410, 24), $"{report.leftText} {report.middleText.Trim()} {report.rightText}");
            y += 22;
        }
    }
}

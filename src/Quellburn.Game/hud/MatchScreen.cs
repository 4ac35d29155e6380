/*
 * Draws straight from the live room on each OnGUI call and keeps no state: the scores, then either
 * the living player's figures and crosshair or the respawn countdown, then the kill reports.
 */
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A plain match screen: the clock and scores, health and cash, the kill feed and a crosshair, drawn
/// with the immediate-mode GUI.
/// </summary>
public sealed class MatchScreen : Component
{
    protected override void OnGUI()
    {
        // A null room fails the pattern too, so nothing is drawn before setup is done or once the
        // room is destroyed.
        var rc = GameSettings.rc is { IsDestroyed: false, doneSetup: true } r ? r : null;
        if (rc is null) return;
        var xml = rc.xml;
        float w = Screen.width, h = Screen.height;

        string scores = rc.currentGameMode == GameModes.Normal
            ? $"{rc.teamANormalScore}  {rc.roundTimeString}  {rc.teamBNormalScore}"
            : $"{rc.teamAScore}  {rc.roundTimeString}  {rc.teamBScore}";
        GUI.Label(new Rect(w / 2 - 100, 8, 200, 28), scores);

        if (rc.HasAvatar && rc.ourPlayer is { playerKilled: false })
        {
            // Health below zero shows as 0.
            GUI.Label(new Rect(16, h - 40, 200, 30), string.Create(CultureInfo.InvariantCulture, $"+ {Math.Max(0, rc.currentHP)}"));
            GUI.Label(new Rect(w - 180, h - 40, 170, 30), string.Create(CultureInfo.InvariantCulture, $"$ {rc.GetCash()}"));
            // Each bar is offset by half its size, so both cross at the screen's centre.
            GUI.Box(new Rect(w / 2 - 1, h / 2 - 9, 2, 18), "");
            GUI.Box(new Rect(w / 2 - 9, h / 2 - 1, 18, 2), "");
        }
        else if (rc.currentRespawnTime > 0)
            GUI.Label(new Rect(w / 2 - 120, h / 2 + 60, 240, 30), (xml?.button74 ?? "") + rc.currentRespawnTime + (xml?.button75 ?? ""));

        // Starts below the score line; at steps of 22 the third report sits at 84.
        float y = 40;
        foreach (var report in rc.actionWeaponsReports)
        {
            GUI.Label(new Rect(w - 420, y, 410, 24), $"{report.leftText} {report.middleText.Trim()} {report.rightText}");
            y += 22;
        }
    }
}

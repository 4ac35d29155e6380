/*
 * Compares WEAPONS.md with the weapon catalogue, so a change to one without the other fails a
 * test. Doc finds and reads the file; one test then pairs table rows with catalogue entries by
 * position and compares their cells, and the other checks the entry count stated for each list.
 * Row order therefore matters as much as cell text.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quellburn.Game;

namespace Quellburn.Tests.Weapons;

/// <summary>The weapons document next to the catalogue says what the catalogue holds.</summary>
public class WeaponsDocTests
{
    /// <summary>
    /// The order fixes the wire number: entries are numbered straight through the lists, so the
    /// first secondary weapon gets the number Primary.Count.
    /// </summary>
    static readonly (string Doc, IReadOnlyList<WeaponCatalogue.Entry> List)[] Lists =
    [
        ("primary", WeaponCatalogue.Primary), ("secondary", WeaponCatalogue.Secondary), ("special", WeaponCatalogue.Special),
        ("grenades", WeaponCatalogue.Grenades), ("flashes", WeaponCatalogue.Flashes), ("bombs", WeaponCatalogue.Bombs),
    ];

    static string[] Doc()
    {
        // Climbs from the test binaries to the folder holding the solution file; root ends as null
        // if no parent has it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quellburn.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return File.ReadAllLines(Path.Combine(root.FullName, "src", "Quellburn.Game", "content", "WEAPONS.md"));
    }

    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares parsed values exactly, so 0.10 matches 0.1f but a rounded figure does not.
    /// </summary>
    static bool Same(float v, string cell) =>
        float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == v;

    [Fact]
    public void The_weapons_table_matches_the_catalogue_row_by_row()
    {
        // Only lines whose first cell looks like "word 3 (12)" count as rows, which skips the
        // header and separator. A row with a malformed first cell drops out and shows up as a
        // count mismatch.
        var rows = Doc().Where(l => Regex.IsMatch(l, @"^\| [a-z]+ \d+ \(\d+\) \|"))
            .Select(l => l.Trim('|').Split('|').Select(c => c.Trim()).ToArray()).ToList();
        var entries = Lists.SelectMany(l => l.List.Select((e, i) => (l.Doc, Position: i, Entry: e))).ToList();
        Assert.Equal(entries.Count, rows.Count);
        for (int wire = 0; wire < entries.Count; wire++)
        {
            var (list, position, e) = entries[wire];
            var r = rows[wire];
            string where = $"row {wire} ({e.Name})";
            Assert.True($"{list} {position} ({wire})" == r[0], $"{where}: place {r[0]}");
            Assert.True(e.Name == r[1], $"{where}: name {r[1]}");
            if (e.IsPlaceholder)
            {
                Assert.True(r[2] == "—" && r[^1].StartsWith("stands for none", StringComparison.Ordinal), $"{where}: placeholder row");
                continue;
            }
            Assert.True($"`{e.Fire}`" == r[2], $"{where}: fire type {r[2]}");
            // FireRate is the seconds between shots: 0.1 gives 600 rounds a minute.
            int rpm = (int)MathF.Round(60f / e.FireRate);
            var interval = r[3].Split(' ');
            Assert.True(interval.Length == 2 && Same(e.FireRate, interval[0]) && interval[1] == $"({rpm})", $"{where}: interval {r[3]}");
            if (e.Head > 0) Assert.True(r[4].StartsWith($"{e.Head} / {e.Torso} / {e.Limbs}", StringComparison.Ordinal), $"{where}: damage {r[4]}");
            if (e.Head > 0 && e.Fire != FireType.Shotgun)
            {
                // Integer division rounded up against 100 health: torso damage 30 gives 129 / 30 =
                // 4 hits.
                int hits = (100 + e.Torso - 1) / e.Torso;
                var m = Regex.Match(r[5], @"^(\d+) \((\d+\.\d\d) s\)$");
                Assert.True(m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) == hits, $"{where}: hits to kill {r[5]}");
                // Shown to the hundredth, rounded either way.
                double time = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                // The first shot lands at time zero, so 4 hits at 0.1 s take 0.3 s. The tolerance
                // is half a hundredth plus a little for floating-point error.
                Assert.True(Math.Abs(time - (hits - 1) * e.FireRate) <= 0.0051, $"{where}: time to kill {r[5]}");
            }
            Assert.True($"{e.Magazine} + {e.Reserve}" == r[6], $"{where}: ammunition {r[6]}");
            Assert.True(Same(e.Reload, r[7]), $"{where}: reload {r[7]}");
            Assert.True(Same(e.Deploy, r[8]), $"{where}: draw {r[8]}");
            Assert.True(e.Price.ToString(CultureInfo.InvariantCulture) == r[9], $"{where}: price {r[9]}");
            string aim = e.Aim switch
            {
                AimType.CameraAndIronsights => $"iron sights ({Num(e.AimFov)}°)",
                AimType.CameraOnly => $"scope ({Num(e.AimFov)}°)",
                _ => "none",
            };
            Assert.True(aim == r[10], $"{where}: aim {r[10]}");
        }
    }

    [Fact]
    public void The_list_layout_counts_each_list()
    {
        var doc = Doc();
        // Placeholder entries are included in these counts.
        foreach (var (title, list) in new[]
        {
            ("Primary", WeaponCatalogue.Primary), ("Secondary", WeaponCatalogue.Secondary), ("Special", WeaponCatalogue.Special),
            ("Grenade", WeaponCatalogue.Grenades), ("Flashbang", WeaponCatalogue.Flashes), ("Bomb", WeaponCatalogue.Bombs),
        })
            Assert.Contains(doc, l => l.StartsWith($"- {title} ({list.Count}):", StringComparison.Ordinal));
    }
}

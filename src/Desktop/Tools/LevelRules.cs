/*
 * Checks one scene file's JSON for layouts that cannot be played through and returns the problems
 * as text, errors apart from warnings. The public Check parses the file into a LevelLayout, takes
 * the sizes from MeasureTemplates, and hands both to the private Check, which runs the rules in
 * order and appends to two shared lists. Positions come from the scene; spacings and row counts
 * come from the scene where it sets them, otherwise from the templates. The rules lean on each
 * other: the start and finish found first set the stretch the ground must cover, and FarEnd
 * extends it to the last row of an ending.
 */
using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Desktop;

/// <summary>
/// The rules a level keeps so that it can be played through (docs/levels.md, "Rules a level keeps"),
/// checked on its scene file by <c>--check-scenes</c> and <c>--watch</c>. Each problem names the file,
/// the object and the field. Errors make a level unplayable (a finish the squad never reaches, a gap
/// in the ground, a row of barriers it cannot pass); warnings are choices a designer may have made by
/// mistake (a field that does nothing). Widths come from the templates themselves: the squad's
/// steering range and body, the barriers' and the ground's size.
/// </summary>
public static class LevelRules
{
    /// <summary>The templates that end a level (one is needed).</summary>
    public static readonly string[] Endings = { "BarrelLine", "FinalTargets", "MoneyMiniGame", "WinnerZone" };

    /// <summary>Objects of the level's frame that stand at the origin or off the track on purpose.</summary>
    private static readonly HashSet<string> Frame = new(StringComparer.Ordinal)
    {
        "LevelBase", "ObjectPool", "Squad", "CameraRig", "CannonPanel", "LevelScenery", "Shop", "WeaponsHud", "HighScoreSign",
        "Ground", "FinishGround", "FinishLine", "WinnerZone", "MoneyConveyor", "FinishManager",
    };

    /// <summary>Two objects closer than this stand in the same place.</summary>
    private const float SamePlace = 0.05f;
    /// <summary>
    /// Distance between the steering positions tried when looking for a way past a row of barriers.
    /// A range of -3 to 3 takes about 120 steps; a smaller value finds tighter openings at the cost
    /// of more tests.
    /// </summary>
    private const float Step = 0.05f;

    public sealed record Result(List<string> Errors, List<string> Warnings);

    /// <summary>The sizes the rules measure with, read from the templates once per registry.</summary>
    private sealed record Sizes(float ClampMin, float ClampMax, float SquadHalf, float BarrierHalf, float GroundHalfLength,
        float BarrelZDif, float BarrelXDife, float BarrelRows, float TargetZDif, float TargetXDife, float TargetRows);

    /// <summary>
    /// Keyed by the registry object itself and held weakly, so the sizes go when the registry does.
    /// Templates changed after the first check of a registry are not measured again.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TemplateRegistry, Sizes> SizesOf = new();

    /// <summary>
    /// Accepts comments and trailing commas. Text that does not parse gives two empty lists, so an
    /// empty result proves a good level only if the file has already loaded.
    /// </summary>
    public static Result Check(string file, string json, TemplateRegistry templates)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return new Result(errors, warnings); } // the loader has reported it
        // The document stays open until the rules have finished, because elements read from it are
        // unusable once it is disposed.
        using (doc) Check(file, LevelLayout.Read(doc.RootElement), MeasureTemplates(templates), errors, warnings);
        return new Result(errors, warnings);
    }

    private static Sizes MeasureTemplates(TemplateRegistry templates) => SizesOf.GetValue(templates, t =>
    {
        // The sizes live on components, so the templates are instantiated in a scratch world that
        // serves for nothing but measuring.
        var w = new World(new Services(), t);
        w.BeginBuild();
        T? Comp<T>(string name) where T : Component => t.TryGet(name, out var tpl) ? w.Instantiate(tpl, null).GetComponent<T>() : null;
        // Half the collider's own width, before any scale; the rules multiply by the scale of the
        // placed object where they need it. A missing template or collider gives 0.
        float HalfX(string name) => t.TryGet(name, out var tpl) && w.Instantiate(tpl, null).GetComponent<BoxCollider>() is { } b ? b.size.X / 2f : 0f;
        float HalfZ(string name) => t.TryGet(name, out var tpl) && w.Instantiate(tpl, null).GetComponent<BoxCollider>() is { } b ? b.size.Z / 2f : 0f;
        var move = Comp<PlayerMovement>("Squad");
        // The first movement entry supplies the steering range, X as its lower and Y as its upper
        // end; without one the range is -3 to 3.
        var clamp = move is { _movementList.Count: > 0 } ? move._movementList[0].clamp : new Vector2(-3f, 3f);
        var line = Comp<FinalBoxParentNew>("BarrelLine");
        var targets = Comp<FinalDizilim>("FinalTargets");
        // The upper clamp is never below the lower, so the barrier scan has at least one position
        // to try. The numbers after ?? apply when the template or its component is missing.
        return new Sizes(clamp.X, MathF.Max(clamp.X, clamp.Y), HalfX("Squad"), HalfX("Engel"), HalfZ("Ground"),
            line?.zDif ?? 4f, line?.xDife ?? 3f, line?.zetAmount ?? 10f, targets?.zDif ?? 3f, targets?.xDife ?? 2.7f, targets?.zetAmount ?? 2f);
    });

    private static void Check(string file, LevelLayout layout, Sizes s, List<string> errors, List<string> warnings)
    {
        // With no object to blame, the message carries the file name alone and the field argument
        // is ignored.
        void Error(LevelLayout.Placed? o, string field, string problem) =>
            errors.Add(o == null ? $"{file}: {problem}" : $"{file}: object '{o.Id}': field '{field}': {problem}");
        void Warn(LevelLayout.Placed o, string field, string problem) => warnings.Add($"{file}: object '{o.Id}': field '{field}': {problem}");

        // Every rule below works on this list, so objects with a parent are not checked at all.
        var placed = layout.Objects.Where(o => !o.HasParent).ToList();
        List<LevelLayout.Placed> Of(params string[] names) => placed.Where(o => names.Contains(o.Template)).ToList();

        var squad = Of("Squad").FirstOrDefault();
        float start = squad?.Position.Z ?? 0f;
        // With several finish lines, the one with the lowest z counts.
        var finish = Of("FinishLine").OrderBy(o => o.Position.Z).FirstOrDefault();

        // ---- the finish and the ending
        if (finish == null) Error(null, "", "no FinishLine: the squad would run past the end of the level, which never ends");
        else if (finish.Position.Z <= start) Error(finish, "position", $"the finish line (z = {N(finish.Position.Z)}) is not after the start (the squad at z = {N(start)})");
        var endings = Of(Endings);
        if (endings.Count == 0) Error(null, "", "no ending: a level needs a BarrelLine, FinalTargets, MoneyMiniGame or WinnerZone, or it can never be won");
        // Without a finish line the start stands in, so the ground rule can still run after the
        // error above.
        float finishZ = finish?.Position.Z ?? start;
        foreach (var e in endings)
        {
            // The mini-game has to lie beyond the start but, unlike the other endings, may come
            // before the finish line.
            if (e.Template == "MoneyMiniGame")
            {
                if (e.Position.Z <= start) Error(e, "position", $"the mini-game (z = {N(e.Position.Z)}) is not after the start (z = {N(start)})");
                continue;
            }
            string what = e.Template == "WinnerZone" ? "the winning zone" : e.Template == "BarrelLine" ? "the barrel rows" : "the final targets";
            if (finish != null && e.Position.Z <= finishZ)
                Error(e, "position", $"{what} (z = {N(e.Position.Z)}) is not after the finish line (z = {N(finishZ)}); it does nothing there");
        }

        // ---- the ground runs from the start to the far end of the ending
        float end = finishZ;
        // The farthest ending decides how much ground is needed. A barrel line at z = 200 with 10
        // rows 4 apart ends at 200 + 9 × 4 = 236.
        foreach (var e in endings) end = MathF.Max(end, FarEnd(e, s));
        var grounds = Of("Ground", "FinishGround");
        foreach (var g in grounds)
            if (MathF.Abs(g.Position.X) > SamePlace) Error(g, "position", $"the ground is moved sideways (x = {N(g.Position.X)}); the track runs along x = 0");
        // Each piece becomes an interval along z: with a half length of 50, a piece at z = 100
        // scaled by 2 covers 0 to 200. The sweep below needs them sorted by their near edge.
        // FinishGround is measured with Ground's length.
        var pieces = grounds.Select(g => (from: g.Position.Z - s.GroundHalfLength * MathF.Abs(g.Scale.Z), to: g.Position.Z + s.GroundHalfLength * MathF.Abs(g.Scale.Z), g))
            .OrderBy(p => p.from).ToList();
        if (pieces.Count == 0) Error(null, "", "no Ground: the squad would run on air");
        else
        {
            // Sweeps forward, with reached as the far edge of unbroken ground. From start 0,
            // pieces 0 to 100, 90 to 200 and 210 to 300 move it to 100, then 200, and then report
            // a gap from 200 to 210.
            float reached = start;
            LevelLayout.Placed? last = null;
            var first = pieces.Where(p => p.from <= start + 1e-3f && p.to >= start).ToList();
            if (first.Count == 0) Error(pieces[0].g, "position", $"no ground under the start (the squad at z = {N(start)})");
            else
            {
                foreach (var p in pieces)
                {
                    // A piece that ends within ground already covered adds nothing, and taking it
                    // would move reached backwards.
                    if (p.to <= reached) continue;
                    // The small tolerance lets pieces that meet edge to edge pass despite float
                    // rounding.
                    if (p.from > reached + 1e-3f)
                    {
                        Error(p.g, "position", $"a gap in the ground from z = {N(reached)} to z = {N(p.from)}{(last != null ? $" (after '{last.Id}')" : "")}; the squad would run on air there");
                        break;
                    }
                    reached = p.to; last = p.g;
                    // Gaps beyond the far end of the ending do not matter.
                    if (reached >= end) break;
                }
                // A gap already explains why the ground falls short, so it is not reported twice.
                // The test searches the message text: rewording the gap message means changing
                // this string too.
                if (reached < end && errors.All(e => !e.Contains("a gap in the ground", StringComparison.Ordinal)))
                    Error(last, "position", $"the ground ends at z = {N(reached)}, before the level's ending reaches z = {N(end)}");
            }
        }

        // ---- everything on the course within reach of the squad
        float reach = MathF.Max(MathF.Abs(s.ClampMin), MathF.Abs(s.ClampMax)) + s.SquadHalf;
        // Leaves out frame objects, ambient ones and the mini-game, which may stand outside the
        // squad's reach.
        var course = placed.Where(o => !Frame.Contains(o.Template) && !o.Template.StartsWith("Ambient", StringComparison.Ordinal) && o.Template != "MoneyMiniGame").ToList();
        foreach (var o in course)
        {
            var xs = new List<float> { o.Position.X };
            if (o.Template is "BarrelLine" or "FinalTargets")
            {
                // An ending spreads sideways from its own position, so the point two xDife further
                // on is tested as well. At x = -3 with xDife 3, both -3 and 3 must be in reach.
                float dx = (float)(o.Number(o.Template == "BarrelLine" ? "FinalBoxParentNew" : "FinalDizilim", "xDife") ?? (o.Template == "BarrelLine" ? s.BarrelXDife : s.TargetXDife));
                xs.Add(o.Position.X + 2f * dx);
            }
            float worst = xs.MaxBy(MathF.Abs);
            // Reach is the larger clamp plus half the squad's body: 3 and 0.5 give 3.5. The
            // object's centre is compared, not its edge.
            if (MathF.Abs(worst) > reach + 1e-3f)
                Error(o, "position", $"x = {N(worst)} is off the track: the squad steers from {N(s.ClampMin)} to {N(s.ClampMax)} and reaches |x| ≤ {N(reach)} with its body");
            if (o.Position.Z < start - 1e-3f)
                Error(o, "position", $"z = {N(o.Position.Z)} is behind the start (the squad at z = {N(start)}); the squad never meets it");
        }

        // ---- gates in pairs at exactly one depth (a gate finds its partner by equal z)
        foreach (var group in Of("GateRate", "GateRange", "GatePower").GroupBy(g => g.Position.Z))
        {
            // Groups hold exactly equal z values, so gates at 50 and 50.01 form two groups of one,
            // and each is reported as lacking a partner.
            var gates = group.ToList();
            if (gates.Count == 1)
            {
                // Looks within 1 unit for a gate that was probably meant as the partner, to name
                // it in the message.
                var near = Of("GateRate", "GateRange", "GatePower").Where(g => g != gates[0] && MathF.Abs(g.Position.Z - group.Key) < 1f).ToList();
                Error(gates[0], "position", $"a gate without a partner at z = {N(group.Key)}" +
                    (near.Count > 0 ? $" ('{near[0].Id}' stands at z = {N(near[0].Position.Z)}; partners need exactly the same z)" : "; gates stand in pairs, one each side"));
            }
            else if (gates.Count > 2)
                Error(gates[2], "position", $"{gates.Count} gates at z = {N(group.Key)} ({string.Join(", ", gates.Select(g => $"'{g.Id}'"))}); gates stand in pairs");
            else if (MathF.Sign(gates[0].Position.X) == MathF.Sign(gates[1].Position.X))
                Error(gates[1], "position", $"the gates '{gates[0].Id}' and '{gates[1].Id}' at z = {N(group.Key)} stand on the same side; a pair has one each side of the centre line");
        }

        // ---- no row of barriers across the whole steering range
        var barriers = Of("Engel").OrderBy(b => b.Position.Z).ToList();
        for (int i = 0; i < barriers.Count; i++)
        {
            var row = barriers.Where(b => MathF.Abs(b.Position.Z - barriers[i].Position.Z) < 1f).ToList();
            // Barriers are sorted by z, so a row is judged from its front barrier and reported
            // once: with barriers at 10 and 10.5, the second finds the first ahead of it and is
            // skipped. A lone barrier is not tested.
            if (row[0] != barriers[i] || row.Count < 2) continue;
            bool open = false;
            // Tries squad centres across the range; one is open if it clears every barrier by both
            // half widths. With halves 1 and 0.5, barriers at -2 and 2 leave x = 0 open, while a
            // third at 0 closes the row. The 1e-4 absorbs rounding in the repeated additions, so
            // the far end is tried too.
            for (float x = s.ClampMin; x <= s.ClampMax + 1e-4f && !open; x += Step)
                open = row.All(b => MathF.Abs(b.Position.X - x) >= s.BarrierHalf * MathF.Abs(b.Scale.X) + s.SquadHalf);
            if (!open)
                Error(row[^1], "position", $"the barriers {string.Join(", ", row.Select(b => $"'{b.Id}'"))} at z = {N(row[0].Position.Z)} close the whole width: the squad cannot steer past them");
        }

        // ---- no two objects in one place (a weapon barrel and the gun it holds are one)
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var a = placed[i]; var b = placed[j];
                if (Vector3.Distance(a.Position, b.Position) >= SamePlace) continue;
                // A reference in either direction marks the two as belonging together.
                if (a.Refs.Contains(b.Id) || b.Refs.Contains(a.Id)) continue;
                bool frame = Frame.Contains(a.Template) || Frame.Contains(b.Template) || a.Template.StartsWith("Ambient", StringComparison.Ordinal) || b.Template.StartsWith("Ambient", StringComparison.Ordinal);
                // Frame and ambient objects may share a place with a different template, but two
                // of the same template, such as two Grounds, are still an error.
                if (frame && a.Template != b.Template) continue;
                Error(b, "position", $"stands in the same place as '{a.Id}' ({a.Template}) at [{N(b.Position.X)}, {N(b.Position.Y)}, {N(b.Position.Z)}]");
            }

        // ---- choices that are likely mistakes
        foreach (var o in placed)
        {
            if (o.Sets("SingleDoorScript", "locked"))
                Warn(o, "SingleDoorScript.locked", "does nothing: a gate is locked when its lockPower is above 0 (set lockPower instead)");
            if (o.Sets("PlayerMovement", "xClamp"))
                Warn(o, "PlayerMovement.xClamp", "does nothing: the steering range comes from the squad's movement values");
            if (o.Template == "BarrelLine" && o.Text("FinalBoxParentNew", "varilPowersTextAsset") is { } powers)
            {
                // A fractional row count is rounded up: 9.5 means 10 rows, so 9 powers are too
                // few. Surplus powers are accepted.
                float rows = (float)(o.Number("FinalBoxParentNew", "zetAmount") ?? s.BarrelRows);
                int have = CountPowers(powers);
                if (have >= 0 && have < MathF.Ceiling(rows))
                    Error(o, "FinalBoxParentNew.varilPowersTextAsset", $"holds {have} barrel powers for {N(MathF.Ceiling(rows))} rows; every row needs its power");
            }
            // Applies when the scene itself sets startAmount; a value left to the template is not
            // examined.
            if (o.Template == "FinalTargets" && o.Number("FinalDizilim", "startAmount") is double sa && sa <= 0)
                Error(o, "FinalDizilim.startAmount", $"{N((float)sa)}: the first row of targets needs a power above 0");
        }
    }

    /// <summary>How far along z an ending reaches: its last row, or its own depth.</summary>
    private static float FarEnd(LevelLayout.Placed e, Sizes s) => e.Template switch
    {
        "BarrelLine" => e.Position.Z + (MathF.Ceiling((float)(e.Number("FinalBoxParentNew", "zetAmount") ?? s.BarrelRows)) - 1) * (float)(e.Number("FinalBoxParentNew", "zDif") ?? s.BarrelZDif),
        "FinalTargets" => e.Position.Z + (MathF.Ceiling((float)(e.Number("FinalDizilim", "zetAmount") ?? s.TargetRows)) - 1) * (float)(e.Number("FinalDizilim", "zDif") ?? s.TargetZDif),
        _ => e.Position.Z,
    };

    /// <summary>
    /// Returns -1 when the powers cannot be counted, which skips the rule, whereas an empty array
    /// is a true count of 0 and fails it. Parsing is strict here: a comment or trailing comma also
    /// gives -1.
    /// </summary>
    private static int CountPowers(string document)
    {
        try
        {
            using var d = JsonDocument.Parse(document);
            return d.RootElement.ValueKind == JsonValueKind.Object && d.RootElement.TryGetProperty("varilPowers", out var list) && list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : -1;
        }
        catch (JsonException) { return -1; }
    }

    /// <summary>
    /// Two decimals at most, with a point in every culture. Values closer than that can print
    /// alike: 50 and 50.001 both read "50".
    /// </summary>
    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

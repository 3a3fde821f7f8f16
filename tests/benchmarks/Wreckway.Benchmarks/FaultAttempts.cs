/*
 * Breaks start-up in eight families of ways and prints one table row for each. Run makes a
 * temporary root folder and calls the families one after another, most of which plant a fault in a
 * fresh folder, boot the game through Attempt or Watched, and compare the files left behind with
 * the bytes planted. Each family fills a Tally, and the exit code comes from the sums of three of
 * its counters. The game's settings are process-wide (data folder, content root, temp file
 * factory, singletons, log history), so in-process boots must not overlap and each change has to
 * be undone before the next attempt. Kills is the family that works in parallel, because it runs
 * child processes, each lane on its own folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Not a speed figure: a table of attempts to break start-up the way a player's machine can, each run
/// on the real game headless. Damaged profiles, damaged preferences and damaged content records (seeded
/// random damage), games killed during their saves, full and read-only disks. Each attempt is counted as
/// set aside (the file was kept aside whole), salvaged (stored values were kept from a damaged file),
/// stuck (no menu), crashed (a failure escaped), lost (stored progress changed with no copy of the
/// original left). `fault-attempts [seed]`.
/// </summary>
internal static class FaultAttempts
{
    /// <summary>
    /// Counters for one family. They are not exclusive: a damaged profile whose file was kept aside
    /// and whose coins came through raises both SetAside and Salvaged for a single attempt, so a
    /// row need not add up to Attempts.
    /// </summary>
    sealed class Tally
    {
        /// <summary>
        /// Stuck, Crashed and Lost turn the exit code to 1; SetAside, Salvaged and FellBack record
        /// damage that was handled and leave it at 0.
        /// </summary>
        public int Attempts, SetAside, Salvaged, FellBack, Stuck, Crashed, Lost;
        public readonly List<string> Notes = new();

        /// <summary>
        /// Minor notes offered so far, counting those that were dropped.
        /// </summary>
        int minor;

        /// <summary>A note; those that explain a stuck, crashed or lost attempt are always kept, the others only the first few.</summary>
        public void Note(string s, bool minor = false)
        {
            // The count goes up before the test, so minor notes 1 to 8 pass and the ninth makes it
            // 9 > 8 and is dropped. The parameter hides the field of the same name, hence
            // this.minor.
            if (minor && ++this.minor > 8) return;
            // Notes of both kinds share this cap of 60; the counters go on after it is reached.
            if (Notes.Count < 60) Notes.Add(s);
        }
    }

    /// <summary>
    /// A whole profile of 14 members, a number that Kills and FullDisk check for. Other checks lean
    /// on its values too: FullDisk expects Coins to read 123456, and Damage selects vehicle 2 as
    /// one not owned, which is false in the vehicles list here, while the stored vehicle 3 is
    /// owned. Change them together.
    /// </summary>
    static readonly byte[] GoodProfile = Encoding.UTF8.GetBytes(
        "{\"Coins\":123456,\"Diamond\":7,\"Fragments\":3,\"PrevOnlineTime\":\"03/01/2026 10:00:00\",\"LatestOnlineTime\":\"03/02/2026 10:00:00\"," +
        "\"LatestOnlineDayTime\":\"03/02/2026 10:00:00\",\"newGuestGift\":1,\"userGuide\":1,\"vehicles\":[true,true,false,true,false,false,false,false]," +
        "\"currentVehicle\":3,\"levelUnlock\":[true,true,true,false,false,false,false,false],\"dailyTaskComplete\":[1,0,2]," +
        "\"archiveTaskComplete\":[0,1,0,0,0,0],\"userGiftStep\":2}");

    /// <summary>
    /// Returns 0 when no attempt was stuck, crashed or lost, otherwise 1. A failure that escapes a
    /// family ends the run without a table, but still passes through the clean-up.
    /// </summary>
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives seed 15.
        int seed = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 15;
        // One generator passes through the families in turn, so changing a count or the order of
        // the rows changes the damage drawn by the later families for the same seed.
        var rng = new Random(seed);
        // The process id keeps two runs at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "wreckway-faults-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        var rows = new List<(string name, Tally t)>();
        var watch = Stopwatch.StartNew();
        try
        {
            rows.Add(("damaged data.json", Profiles(rng, root, 417)));
            rows.Add(("damaged prefs.json", Prefs(rng, root, 217)));
            rows.Add(("damaged content records", Records(rng, root, 365)));
            rows.Add(("kills during saves", Kills(rng, root, 400)));
            rows.Add(("full disk", FullDisk(rng, root, 60)));
            rows.Add(("read-only or missing folder", ReadOnly(root, 40)));
            rows.Add(("FIFOs and device files", SpecialFiles(root)));
            rows.Add(("hostile level documents", HostileLevels(rng, root, 60)));
        }
        finally
        {
            // Puts the process-wide settings back even when a family threw half way, so whatever
            // runs next in this process does not inherit a failing temp file factory or a damaged
            // content root.
            SafeFile.CreateTemp = SafeFile.DefaultCreateTemp;
            PersistentData.Override(null);
            ContentPaths.Root = originalContent;
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // hiding the results.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"fault attempts (seed {seed}, {watch.Elapsed.TotalSeconds:F0} s)");
        Console.WriteLine($"{"",-30}{"attempts",9}{"set aside",10}{"salvaged",9}{"fell back",10}{"stuck",6}{"crashed",8}{"lost",5}");
        foreach (var (name, t) in rows)
            Console.WriteLine($"{name,-30}{t.Attempts,9}{t.SetAside,10}{t.Salvaged,9}{t.FellBack,10}{t.Stuck,6}{t.Crashed,8}{t.Lost,5}");
        foreach (var (name, t) in rows)
            foreach (var n in t.Notes) Console.WriteLine($"  {name}: {n}");
        // The three failure counters are summed per family: one lost file in one row is enough for
        // exit code 1.
        return rows.Any(r => r.t.Stuck + r.t.Crashed + r.t.Lost > 0) ? 1 : 0;
    }

    /// <summary>
    /// Read when the class's statics are initialised, before a family points ContentPaths.Root at
    /// its damaged copy. It is both the source for those copies and the value that is put back.
    /// </summary>
    static readonly string originalContent = ContentPaths.Root;

    // ---- one headless game ---------------------------------------------------------------

    /// <summary>Boots the game on a data folder and presses the start button; false when the menu never came.</summary>
    static bool BootToMenu(string dataDir, out string? failure) => BootToMenu(dataDir, out failure, null);

    /// <summary>The same, running <paramref name="inMenu"/> once the menu is up, while the game still runs.</summary>
    static bool BootToMenu(string dataDir, out string? failure, Action? inMenu)
    {
        // Stays null when the boot merely ran out of time; it gets a text when an exception
        // escaped.
        failure = null;
        SingletonRegistry.ResetAll();
        // The folder must be set before the preferences are reloaded, or they would come from the
        // previous attempt's folder.
        PersistentData.Override(dataDir);
        PlayerPrefs.Reload();
        Log.EchoToConsole = false;
        // Callers search the history after the boot for messages about fallbacks; emptying it here
        // makes what they find belong to this boot.
        Log.ClearHistory();
        try
        {
            // Disposed on leaving the try block, before the finally block resets the singletons.
            using var host = new HeadlessHost(1f / 30f);
            GameContent.Register(host.Engine);
            var pointer = new VirtualPointer();
            UiSystem.Current.Pointer = pointer;
            host.Engine.Scenes.LoadScene(ShellScenes.LauncherIndex);
            // Looks the panel up afresh at each call, since it does not exist in the first frames.
            LoadingPanel? Loading() => UIManager.Instance.TryGetPanel<LoadingPanel>(UILayerType.Top);
            // A missing panel or button makes the comparison false, so the wait goes on until the
            // limit. Giving up here returns false with no failure text, which Attempt counts as
            // stuck.
            if (!host.RunUntil(() => Loading()?.startBtn?.GameObject.ActiveInHierarchy == true, 10)) return false;
            var r = ((RectTransform)Loading()!.startBtn!.Transform).WorldRect;
            // Aims at the middle of the button: with X 100 and width 40 the pointer goes to 120.
            pointer.Position = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            // One frame runs with the pointer in its new place before the tap.
            host.Step();
            pointer.Tap();
            bool menu = host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10);
            host.RunSeconds(0.5);
            // The panel alone is not enough: without a living vehicle model in the menu the boot
            // counts as failed too, and Attempt reports it as no menu.
            bool ok = menu && EngineObject.Alive(VehicleManager.Instance.currentVehicleModel);
            // Runs before the host is disposed, so the callback can still use panels and managers.
            if (ok) inMenu?.Invoke();
            return ok;
        }
        catch (Exception e)
        {
            // The text is filled in and the exception still goes on to the caller, where Attempt
            // or Watched counts the crash.
            failure = e.GetType().Name + ": " + e.Message;
            throw;
        }
        finally
        {
            // Covers every way out, the early return included, so that no singleton of this game
            // reaches the next boot.
            SingletonRegistry.ResetAll();
        }
    }

    /// <summary>
    /// Boots once and sorts the outcome: an escaped exception is a crash, no menu is stuck, and
    /// both return false. Callers skip their file checks on false, so a failed start is not counted
    /// as lost as well. On return, menu equals the result.
    /// </summary>
    static bool Attempt(Tally t, string label, string dataDir, out bool menu)
    {
        t.Attempts++;
        menu = false;
        try
        {
            menu = BootToMenu(dataDir, out _);
        }
        catch (Exception e)
        {
            t.Crashed++;
            t.Note($"{label}: {e.GetType().Name}: {e.Message}");
            return false;
        }
        if (!menu)
        {
            t.Stuck++;
            t.Note($"{label}: no menu");
        }
        return menu;
    }

    /// <summary>
    /// The names do not come from the seeded generator, so they differ between runs while the
    /// damage for a seed stays the same.
    /// </summary>
    static string NewDir(string root)
    {
        var d = Path.Combine(root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    // ---- damaged profiles ----------------------------------------------------------------

    static byte[] Damage(Random rng, byte[] good, out string kind)
    {
        // Works on a copy, so the caller's array stays whole for later comparison. The input must
        // not be empty, and the cases that parse it need a JSON object with at least one member,
        // as AsObject throws for another root.
        var b = good.ToList();
        switch (rng.Next(10))
        {
            // The length kept runs from 0 to one less than the whole, so at least the last byte
            // goes and an empty file is possible.
            case 0: kind = "truncated"; return good[..rng.Next(good.Length)];
            case 1: kind = "byte deleted"; b.RemoveAt(rng.Next(b.Count)); return b.ToArray();
            // The position is below Count, so the new byte lands before an existing one and not
            // after the end.
            case 2: kind = "byte inserted"; b.Insert(rng.Next(b.Count), (byte)rng.Next(256)); return b.ToArray();
            case 3:
            {
                kind = "bit flipped";
                int at = rng.Next(b.Count);
                // Shifting 1 by 0 to 7 and combining with XOR turns over exactly one bit. The
                // result may still be valid JSON: 0x31, the digit 1, with bit 3 flipped is 0x39,
                // the digit 9.
                b[at] ^= (byte)(1 << rng.Next(8));
                return b.ToArray();
            }
            case 4:
            {
                kind = "run of zeros";
                int at = rng.Next(b.Count), n = rng.Next(1, 16);
                // The run is 1 to 15 bytes long and is clipped at the end: a run of 10 starting
                // three bytes before the end zeroes three.
                for (int i = at; i < Math.Min(b.Count, at + n); i++) b[i] = 0;
                return b.ToArray();
            }
            case 5:
            {
                kind = "byte in a member name";
                var text = Encoding.UTF8.GetString(good);
                var names = JsonNode.Parse(text)!.AsObject().Select(p => p.Key).ToList();
                var name = names[rng.Next(names.Count)];
                // Searching with both quotes keeps a name from matching inside a longer one, and
                // the 1 steps over the opening quote. For {"Coins" the match is at 1, so the five
                // letters are at 2 to 6.
                int at = text.IndexOf("\"" + name + "\"", StringComparison.Ordinal) + 1 + rng.Next(name.Length);
                var bytes = Encoding.UTF8.GetBytes(text);
                // The position found counts characters; this turns it into a byte position, which
                // is larger when non-ASCII text comes earlier.
                int byteAt = Encoding.UTF8.GetByteCount(text[..at]);
                // One draw in 256 gives the byte that was there already, so a result labelled as
                // damaged can equal the input. Callers compare bytes where that matters.
                bytes[byteAt] = (byte)rng.Next(256);
                return bytes;
            }
            case 6:
            {
                kind = "member of another form";
                var o = JsonNode.Parse(good)!.AsObject();
                var keys = o.Select(p => p.Key).ToList();
                var key = keys[rng.Next(keys.Count)];
                JsonNode?[] forms = { null, "text", 1.5, JsonNode.Parse("[1,2]"), JsonNode.Parse("{\"a\":1}"), true, -1, 1e12, "12/31/2199 10:00:00" };
                // The null entry is written as a JSON null. The form drawn may be of the member's
                // own type, such as -1 for a number, and then only the value is wrong.
                o[key] = forms[rng.Next(forms.Length)]?.DeepClone();
                return Encoding.UTF8.GetBytes(o.ToJsonString());
            }
            case 7:
            {
                kind = "duplicate member";
                var text = Encoding.UTF8.GetString(good);
                // Given a text that ends in its closing brace, the insertion lands just inside it.
                // The profile then holds Coins twice, and Members keeps the last one, 5.
                return Encoding.UTF8.GetBytes(text.Insert(text.Length - 1, ",\"Coins\":5"));
            }
            case 8:
            {
                kind = "whole file replaced";
                // The entry that starts with U+FEFF is the good document behind a byte order mark,
                // so its values are all still there; the others hold no members.
                string[] whole = { "", "null", "[]", "42", "\"x\"", "{", "\uFEFF" + Encoding.UTF8.GetString(good), new string('\0', 64) };
                return Encoding.UTF8.GetBytes(whole[rng.Next(whole.Length)]);
            }
            default:
            {
                kind = "values out of range";
                var o = JsonNode.Parse(good)!.AsObject();
                switch (rng.Next(4))
                {
                    case 0: o["Coins"] = -rng.Next(1, 100000); break;
                    // The profile lists 8 vehicles, so valid indexes are 0 to 7; this draws 8 to
                    // 999 or -9 to -1.
                    case 1: o["currentVehicle"] = rng.Next(2) == 0 ? rng.Next(8, 1000) : -rng.Next(1, 10); break;
                    case 2: o["currentVehicle"] = 2; break; // not owned
                    default: o["LatestOnlineTime"] = "01/01/2199 10:00:00"; o["LatestOnlineDayTime"] = "01/01/2199 10:00:00"; break;
                }
                return Encoding.UTF8.GetBytes(o.ToJsonString());
            }
        }
    }

    /// <summary>Values of the stored profile the game could have kept, member by member.</summary>
    static Dictionary<string, string> Members(byte[] doc)
    {
        // Values are kept as raw JSON text, so comparisons are textual: 1 and 1.0 count as
        // different. Of duplicate names the last wins. A document that does not parse, or whose
        // root is not an object, gives an empty dictionary.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var j = JsonDocument.Parse(doc);
            if (j.RootElement.ValueKind != JsonValueKind.Object) return d;
            // Reading a name that is not valid text can throw after some members were stored; the
            // catch then empties the dictionary, so callers get a full reading or none.
            foreach (var p in j.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { d.Clear(); }
        return d;
    }

    /// <summary>
    /// True when the original bytes survive whole, either in a sibling such as data.json.broken-1
    /// or in data.json itself, left untouched. The wildcard matches data.json as well, so the first
    /// half excludes it by its ending and the second half checks it alone.
    /// </summary>
    static bool CopyKept(string dir, byte[] original) =>
        Directory.GetFiles(dir, "data.json*").Any(f => !f.EndsWith("data.json", StringComparison.Ordinal) && File.ReadAllBytes(f).AsSpan().SequenceEqual(original))
        || (File.Exists(Path.Combine(dir, "data.json")) && File.ReadAllBytes(Path.Combine(dir, "data.json")).AsSpan().SequenceEqual(original));

    static Tally Profiles(Random rng, string root, int count)
    {
        var t = new Tally();
        var good = Members(GoodProfile);
        // Members where the stored progress differs from a new profile: only those show a salvage.
        var fresh = NewDir(root);
        // Boots on an empty folder to make the game write a new profile, whose values are the
        // defaults.
        BootToMenu(fresh, out _);
        var defaults = Members(File.ReadAllBytes(Path.Combine(fresh, "data.json")));
        // A member whose stored text equals the default would look kept even if the file had been
        // ignored, so it is taken out. The keys are copied first because the loop removes from the
        // dictionary.
        foreach (var k in good.Keys.ToList()) if (defaults.TryGetValue(k, out var dv) && dv == good[k]) good.Remove(k);
        for (int i = 0; i < count; i++)
        {
            var dir = NewDir(root);
            var path = Path.Combine(dir, "data.json");
            byte[] original;
            string kind = "undamaged";
            // The first twelve attempts cycle through a folder, a dangling link and random damage,
            // four of each. Attempt 12 is the undamaged control, and from 13 on the damage is
            // random.
            int special = i < 12 ? i % 3 : -1;
            // These two kinds hold no bytes to lose; the empty array makes the lost check further
            // down pass them over.
            if (special == 0) { kind = "a folder"; Directory.CreateDirectory(path); original = Array.Empty<byte>(); }
            else if (special == 1) { kind = "a dangling link"; File.CreateSymbolicLink(path, Path.Combine(dir, "gone")); original = Array.Empty<byte>(); }
            else { original = i == 12 ? GoodProfile : Damage(rng, GoodProfile, out kind); if (i == 12) kind = "undamaged"; File.WriteAllBytes(path, original); }

            if (!Attempt(t, kind, dir, out _)) continue;
            // Looks at entries rather than files, since what was set aside may be a folder or a
            // link.
            if (Directory.GetFileSystemEntries(dir, "data.json.broken-*").Length > 0) t.SetAside++;

            // What came through, against what the damaged file still held in readable form.
            var saved = Members(File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>());
            // Counts members that came through with the same text, leaving out the three online
            // times. Together with the filtering above, a match means that the value was read from
            // the damaged file.
            int kept = good.Count(kv => saved.TryGetValue(kv.Key, out var v) && v == kv.Value && kv.Key is not ("LatestOnlineTime" or "PrevOnlineTime" or "LatestOnlineDayTime"));
            // For random damage the bytes decide, not the label, because a draw can reproduce the
            // good profile.
            bool damagedFile = special >= 0 || !original.AsSpan().SequenceEqual(GoodProfile);
            if (damagedFile && kept > 0) t.Salvaged++;
            // An original that no longer parses, such as a truncated one, gives no members here,
            // so the comparison below judges files that are still readable.
            var stored = Members(original);
            // A profile last played on another day has its daily tasks reset at start: the game's own change, not a loss.
            bool dailyReset = saved.TryGetValue("dailyTaskComplete", out var daily) && daily == "[0,0,0]";
            // True when a readable stored member is missing from the saved profile or has another
            // text. The times are exempt, and so are the daily tasks when they were reset.
            bool changed = stored.Any(kv => kv.Key is not ("PrevOnlineTime" or "LatestOnlineTime" or "LatestOnlineDayTime")
                                            && !(dailyReset && kv.Key == "dailyTaskComplete")
                                            && (!saved.TryGetValue(kv.Key, out var v) || v != kv.Value));
            // Changed values are acceptable as long as the original bytes can still be found in
            // the folder.
            if (changed && original.Length > 0 && !CopyKept(dir, original))
            {
                t.Lost++;
                t.Note($"{kind}: stored values changed with no copy kept");
            }
        }
        return t;
    }

    // ---- damaged preferences -------------------------------------------------------------

    static Tally Prefs(Random rng, string root, int count)
    {
        // Tests the preference store without booting the game: read every key, write one, reload,
        // then inspect the folder.
        var t = new Tally();
        var good = Encoding.UTF8.GetBytes("{\"zelk_gamecenter_day\":23,\"musicVolume\":80,\"effectsVolume\":65,\"fullscreen\":1,\"quality\":2}");
        var goodValues = Members(good);
        for (int i = 0; i < count; i++)
        {
            var dir = NewDir(root);
            var path = Path.Combine(dir, "prefs.json");
            // Attempts 0, 10, 20 and so on, 22 of the 217, get the good file behind a UTF-8 byte
            // order mark; the others get random damage.
            var original = i % 10 == 0 ? [0xEF, 0xBB, 0xBF, .. good] : Damage(rng, good, out _);
            File.WriteAllBytes(path, original);
            t.Attempts++;
            try
            {
                PersistentData.Override(dir);
                PlayerPrefs.Reload();
                Log.ClearHistory();
                // The values are discarded. The point is that a damaged or wrongly typed value
                // must not throw, which would be counted as a crash below.
                foreach (var k in goodValues.Keys) _ = PlayerPrefs.GetInt(k);
                // The stored value is 23, so reading 24 after the reload shows that the write
                // reached the file and was not just held in memory.
                PlayerPrefs.SetInt("zelk_gamecenter_day", 24);
                PlayerPrefs.Reload();
                if (PlayerPrefs.GetInt("zelk_gamecenter_day") != 24) { t.Lost++; t.Note("the written key did not stick"); }
            }
            catch (Exception e)
            {
                t.Crashed++;
                t.Note(e.GetType().Name + ": " + e.Message);
                continue;
            }
            if (Directory.GetFiles(dir, "prefs.json.broken-*").Length > 0) t.SetAside++;
            var now = Members(File.ReadAllBytes(path));
            // JsonDocument rejects a byte order mark in a byte array, so the three bytes are cut
            // off; otherwise the original would seem to hold nothing and no loss could be seen.
            var stored = Members(original.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? original[3..] : original);
            // The key written above is left out, as its new value says nothing about what was
            // kept.
            int kept = goodValues.Count(kv => kv.Key != "zelk_gamecenter_day" && now.TryGetValue(kv.Key, out var v) && v == kv.Value);
            // A file that differs from the good one just by its byte order mark also counts as
            // salvaged when its values come through.
            if (kept > 0 && !original.AsSpan().SequenceEqual(good)) t.Salvaged++;
            bool dropped = stored.Any(kv => kv.Key != "zelk_gamecenter_day" && (!now.TryGetValue(kv.Key, out var v) || v != kv.Value));
            bool copy = Directory.GetFiles(dir, "prefs.json.*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(original));
            // A readable preference may disappear only if some file beside prefs.json still holds
            // the original bytes.
            if (dropped && !copy) { t.Lost++; t.Note("a stored preference went with no copy kept"); }
        }
        PlayerPrefs.Reload();
        return t;
    }

    // ---- damaged content ------------------------------------------------------------------

    static Tally Records(Random rng, string root, int count)
    {
        var t = new Tally();
        // Paths relative to the content root name the same record in the original tree and in the
        // copy.
        var files = Directory.GetFiles(Path.Combine(originalContent, "records"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(originalContent, f)).ToArray();
        // The game reads this copy, in which one record at a time is damaged; the original tree is
        // only read.
        var content = Path.Combine(root, "content");
        foreach (var f in Directory.GetFiles(originalContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(originalContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        for (int i = 0; i < count; i++)
        {
            // Goes round the list of records, so with fewer than 365 files some are damaged more
            // than once, each time differently.
            var rel = files[i % files.Length];
            var path = Path.Combine(content, rel);
            var good = File.ReadAllBytes(Path.Combine(originalContent, rel));
            File.WriteAllBytes(path, RecordDamage(rng, good));
            ContentPaths.Root = content;
            var dir = NewDir(root);
            if (Attempt(t, $"{rel} ({Describe(File.ReadAllBytes(path), good)})", dir, out _))
            {
                // Must be read before DriveOnce, which clears the log history.
                bool fellBack = Log.History().Any(l => l.StartsWith("the record ") && l.Contains("using its built-in defaults"));
                // GetRelativePath uses the platform's separator, so both are tested. The flag is
                // passed by reference because a fallback may first show up when the vehicle is
                // built.
                if (rel.StartsWith("records/vehicles/", StringComparison.Ordinal) || rel.StartsWith("records\\vehicles\\", StringComparison.Ordinal)) DriveOnce(t, rel, ref fellBack);
                if (fellBack) t.FellBack++;
                else t.Note($"{rel}: read as it stood ({Describe(File.ReadAllBytes(path), good)})", minor: true);
            }
            // Runs after failed boots too, so the next attempt starts from a copy with no damage
            // in it.
            File.WriteAllBytes(path, good);
            ContentPaths.Root = originalContent;
        }
        return t;
    }

    /// <summary>
    /// Gives an excerpt of the damaged record around its first difference from the good one, for
    /// use in a note.
    /// </summary>
    static string Describe(byte[] now, byte[] good)
    {
        // Spaces and line breaks are dropped on both sides, because RecordDamage writes compact
        // JSON and the first difference would otherwise be mere layout.
        var a = Encoding.UTF8.GetString(now).Replace("\n", "").Replace(" ", "");
        var b = Encoding.UTF8.GetString(good).Replace("\n", "").Replace(" ", "");
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        // Starts 30 characters before the difference and takes up to 60: a difference at 100 shows
        // characters 70 to 129, and one at 10 starts at 0. An empty text gives an empty excerpt.
        return a.Substring(Math.Max(0, i - 30), Math.Min(60, a.Length - Math.Max(0, i - 30)));
    }

    /// <summary>
    /// Damages the structure of a record in most draws, so that it remains valid JSON and gets past
    /// the parser to the code that reads its members.
    /// </summary>
    static byte[] RecordDamage(Random rng, byte[] good)
    {
        var o = JsonNode.Parse(good)!;
        // Holds every member and element at every depth, containers included, so a whole subtree
        // can be hit. Object members have a key and index -1; array elements have a null key and
        // their index.
        var leaves = new List<(JsonNode parent, string? key, int index)>();
        void Walk(JsonNode n)
        {
            if (n is JsonObject obj) foreach (var p in obj.ToList()) { leaves.Add((obj, p.Key, -1)); if (p.Value is not null) Walk(p.Value); }
            else if (n is JsonArray arr) for (int k = 0; k < arr.Count; k++) { leaves.Add((arr, null, k)); if (arr[k] is not null) Walk(arr[k]!); }
        }
        Walk(o);
        // One draw in eight damages raw bytes instead, and one in twelve of the rest writes a bare
        // null. About 80 % (7/8 x 11/12) go on to the structural damage.
        if (rng.Next(8) == 0) return Damage(rng, good, out _);
        if (rng.Next(12) == 0) return "null"u8.ToArray();
        // Needs a record with at least one member or element; with an empty list the index would
        // throw.
        var (parent, key, index) = leaves[rng.Next(leaves.Count)];
        // 1e39 fits a double but is beyond the largest float, about 3.4e38.
        JsonNode?[] forms = { 0, -1, 1e39, null, "x", JsonNode.Parse("[]"), JsonNode.Parse("{}") };
        if (parent is JsonObject po && key is not null)
        {
            switch (rng.Next(3))
            {
                case 0: po.Remove(key); break;
                // Moving the value to a name with an x added makes two faults at once: the
                // expected member is missing and an unknown one is present.
                case 1: { var v = po[key]; po.Remove(key); po[key + "x"] = v?.DeepClone(); break; }
                default: po[key] = forms[rng.Next(forms.Length)]?.DeepClone(); break;
            }
        }
        else if (parent is JsonArray pa) pa[index] = forms[rng.Next(forms.Length)]?.DeepClone();
        return Encoding.UTF8.GetBytes(o.ToJsonString().Replace("1E+39", "1E39"));
    }

    /// <summary>Builds the vehicle from its (possibly fallen back) record and drives it for two seconds.</summary>
    static void DriveOnce(Tally t, string rel, ref bool fellBack)
    {
        // The menu boot for this record has ended, and a second game is about to start in the same
        // process. The log is emptied too, so the counts below cover this drive alone.
        SingletonRegistry.ResetAll();
        Log.ClearHistory();
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            GameContent.Register(host.Engine);
            // The record's file name without its extension is compared with the keys of the
            // vehicle designs.
            var key = Path.GetFileNameWithoutExtension(rel);
            // Traffic vehicles have records of their own but no player template to drive here.
            if (VehicleDesigns.All.FirstOrDefault(d => d.Key == key) is not { } design) return;
            GameLayers.Define();
            var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new System.Numerics.Vector3(400f, 2f, 400f);
            // The box is 2 thick and centred at -1, so its top lies at height 0; the car is put
            // 0.02 above it.
            box.Center = new System.Numerics.Vector3(0, -1f, 0);
            var car = EngineObject.Instantiate(host.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(design.Index)));
            car.Transform.Position = new System.Numerics.Vector3(0, 0.02f, 0);
            var vehicle = car.GetComponent<Vehicle>();
            host.RunSeconds(2);
            var p = car.Transform.Position;
            // One NaN or infinity makes the whole sum non-finite, so a single test covers three
            // coordinates. A height below -5 means that the car fell past the ground, whose top is
            // at 0.
            if (!float.IsFinite(p.X + p.Y + p.Z) || p.Y < -5) { t.Crashed++; t.Note($"{rel}: the car left the world ({p})"); }
            // The flag is raised but not lowered here, so a fallback seen during the menu boot
            // still counts.
            if (Log.History().Any(l => l.StartsWith("the record ") && l.Contains("using its built-in defaults"))) fellBack = true;
            // Catches failures that were written to the log and did not reach the catch below.
            int failures = Log.History().Count(l => l.Contains("Exception"));
            if (failures > 0) { t.Crashed++; t.Note($"{rel}: {failures} failure(s) logged while driving"); }
        }
        catch (Exception e)
        {
            t.Crashed++;
            t.Note($"{rel}: driving failed: {e.GetType().Name}: {e.Message}");
        }
        finally { SingletonRegistry.ResetAll(); }
    }

    // ---- kills during saves ---------------------------------------------------------------

    static Tally Kills(Random rng, string root, int count)
    {
        var t = new Tally();
        var game = Path.Combine(AppContext.BaseDirectory, "Wreckway.dll");
        const int lanes = 8;
        // Each lane has a folder of its own, so no two children write to the same files. A lane
        // uses its folder again for every kill, so each child starts from what the previous kill
        // left.
        var dirs = Enumerable.Range(0, lanes).Select(_ => NewDir(root)).ToArray();
        // Drawn before the parallel part because Random is not thread-safe and so that each lane's
        // numbers repeat for a seed. The exact moment of a kill still depends on timing.
        var seeds = Enumerable.Range(0, lanes).Select(_ => rng.Next()).ToArray();
        // Every lane writes just its own slot, so no lock is needed.
        var results = new (int attempts, int broken, int temps, List<string> notes)[lanes];
        Parallel.For(0, lanes, lane =>
        {
            var r = new Random(seeds[lane]);
            var notes = new List<string>();
            int attempts = 0, broken = 0, temps = 0;
            // Lane 0 takes 0, 8, 16 and so on, lane 1 takes 1, 9, 17; with 400 attempts that is 50
            // kills a lane.
            for (int k = lane; k < count; k += lanes)
            {
                attempts++;
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { game, "--dev", "save-loop", dirs[lane] }) psi.ArgumentList.Add(a);
                using var child = Process.Start(psi)!;
                int rounds = r.Next(1, 200);
                // Waits for 1 to 199 lines of the child's output, which places the kill at varying
                // points of its work. A null line means that the output has ended, and the loop
                // stops early.
                for (int i = 0; i < rounds && child.StandardOutput.ReadLine() is not null; i++) { }
                child.Kill();
                // The files are inspected after the process is gone, so nothing writes to them
                // meanwhile.
                child.WaitForExit();
                if (Directory.GetFiles(dirs[lane], ".*.tmp").Length > 0) temps++;
                foreach (var f in new[] { "data.json", "prefs.json" })
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dirs[lane], f)));
                        // A profile that parses but lacks members is treated like one that does
                        // not parse. A missing file raises an IOException and also counts as
                        // broken.
                        if (f == "data.json" && doc.RootElement.EnumerateObject().Count() != 14) throw new JsonException("members missing");
                    }
                    catch (Exception e) when (e is JsonException or IOException)
                    {
                        broken++;
                        // Four notes a lane make at most 32 for eight lanes, which leaves room
                        // under the Tally's cap of 60.
                        if (notes.Count < 4) notes.Add($"{f} after a kill: {e.Message}");
                    }
                }
            }
            results[lane] = (attempts, broken, temps, notes);
        });
        int cutOff = 0;
        // The lanes are merged here on one thread, since Tally has no locking of its own.
        foreach (var (attempts, broken, temps, notes) in results)
        {
            t.Attempts += attempts;
            // Counted per file, so a kill that broke both files adds 2.
            t.Lost += broken;
            cutOff += temps;
            foreach (var n in notes) t.Note(n);
        }
        t.Note($"{cutOff} of the kills cut a save off part way (a temp file was left)");
        // The next start on each folder: the cut-off saves' temp files go, the profile reads whole.
        foreach (var dir in dirs)
        {
            // These eight starts are attempts as well, so the row shows 408 for 400 kills.
            if (!Attempt(t, "start after kills", dir, out _)) continue;
            // A start that reached the menu but left temp files behind is counted as stuck, which
            // makes the run fail.
            if (Directory.GetFiles(dir, ".*.tmp").Length > 0) { t.Stuck++; t.Note("temp files left after the next start"); }
            if (Directory.GetFiles(dir, "data.json.broken-*").Length > 0) { t.SetAside++; }
        }
        return t;
    }

    // ---- full and read-only disks ---------------------------------------------------------

    static Tally FullDisk(Random rng, string root, int count)
    {
        var t = new Tally();
        for (int i = 0; i < count; i++)
        {
            var dir = NewDir(root);
            File.WriteAllBytes(Path.Combine(dir, "data.json"), GoodProfile);
            // Draws from 0 up to 39 bytes more than the good profile, so some saves are cut off
            // and others may fit. The factory below passes this same figure to each temp stream it
            // opens.
            long room = rng.Next(0, GoodProfile.Length + 40);
            // The disk fills at start-up (the migration save) or in play (the log, the next saves).
            SafeFile.CreateTemp = p => new FullDiskStream(SafeFile.DefaultCreateTemp(p), room);
            try
            {
                // Leaving through continue still runs the finally block, so the next attempt's
                // folder is not prepared with the failing stream in place.
                if (!Attempt(t, $"room {room}", dir, out _)) continue;
                var saved = File.ReadAllBytes(Path.Combine(dir, "data.json"));
                var m = Members(saved);
                // An interrupted save must leave either the old file or a complete new one; both
                // have 14 members and the same coins.
                if (m.Count != 14 || m["Coins"] != "123456") { t.Lost++; t.Note($"room {room}: data.json reads {Encoding.UTF8.GetString(saved)}"); }
            }
            finally { SafeFile.CreateTemp = SafeFile.DefaultCreateTemp; }
        }
        return t;
    }

    // ---- FIFOs and device files where data belongs ---------------------------------------------

    /// <summary>Runs an attempt on a thread of its own: a read that waits for good is counted stuck, not waited on.</summary>
    static bool Watched(Tally t, string label, Action attempt, double seconds = 60)
    {
        // Set on the other thread and read here after Join has succeeded, by which time the write
        // is visible.
        Exception? failed = null;
        // A background thread, so one that is blocked for good does not keep the process alive at
        // the end.
        var thread = new Thread(() =>
        {
            // An exception left unhandled on a thread would end the whole process, so it is
            // carried back and counted here.
            try { attempt(); }
            catch (Exception e) { failed = e; }
        }) { IsBackground = true };
        thread.Start();
        // On a time-out the thread is left running and may still use the process-wide settings;
        // callers have to allow for that before they go on.
        if (!thread.Join(TimeSpan.FromSeconds(seconds)))
        {
            t.Stuck++;
            t.Note($"{label}: still running after {seconds:0} s");
            return false;
        }
        if (failed is not null)
        {
            t.Crashed++;
            t.Note($"{label}: {failed.GetType().Name}: {failed.Message}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A kind is fifo, huge, or the path of a device to link to.
    /// </summary>
    static void MakeSpecial(string path, string kind)
    {
        // Neither mkfifo nor CreateSymbolicLink replaces an existing entry, so the old file goes
        // first.
        if (File.Exists(path) || Directory.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "fifo":
                // Opening a FIFO for reading waits for a writer, and none is started here, so a
                // plain read of it would hang; that is what the time limit in Watched catches.
                using (var p = Process.Start("mkfifo", path)!) p.WaitForExit();
                break;
            case "huge":
                // Sets a length just over the limit of DataFile without writing any data.
                using (var f = File.Create(path)) f.SetLength(DataFile.MaxBytes + 4096);
                break;
            default: File.CreateSymbolicLink(path, kind); break;
        }
    }

    /// <summary>
    /// Puts each of six special kinds in the place of each of five files, 30 attempts in all.
    /// </summary>
    static Tally SpecialFiles(string root)
    {
        var t = new Tally();
        // Other systems get a row with no attempts and one note.
        if (!OperatingSystem.IsLinux()) { t.Note("Linux only"); return t; }
        string[] kinds = { "fifo", "/dev/zero", "/dev/null", "/dev/urandom", "/dev/full", "huge" };
        string[] targets = { "data.json", "prefs.json", "levels/city-rush.json", "records/TaskProfile.json", "records/localization/shell.json" };
        var content = CopyContent(root, "content-special");
        foreach (var target in targets)
            foreach (var kind in kinds)
            {
                var dir = NewDir(root);
                // A slash in the target marks a content file; the two names without one belong in
                // the player's data folder.
                bool inContent = target.Contains('/');
                var path = inContent ? Path.Combine(content, target) : Path.Combine(dir, target);
                var good = inContent ? File.ReadAllBytes(Path.Combine(originalContent, target)) : null;
                if (!inContent && target == "data.json") File.WriteAllBytes(path, GoodProfile);
                MakeSpecial(path, kind);
                if (inContent) ContentPaths.Root = content;
                var label = $"{target} as {kind}";
                t.Attempts++;
                bool menu = false;
                string? levelFault = null;
                // The level's fault is asked for inside the menu callback, while the game still
                // runs. Both captured variables are used below only once Watched has returned
                // true.
                bool watched = Watched(t, label, () => menu = BootToMenu(dir, out _, () => levelFault = LevelLibrary.Fault("city-rush")));
                ContentPaths.Root = originalContent;
                // Deletes first, because writing to the path would otherwise go through the link
                // to the device or into the FIFO.
                if (inContent) { File.Delete(path); File.WriteAllBytes(path, good!); }
                // Watched returns false for a time-out and for a crash. With anything counted as
                // stuck the family ends here, since an abandoned thread may still be changing the
                // shared settings; after a mere crash the next attempt follows.
                if (!watched) { if (t.Stuck > 0) return t; continue; }
                if (!menu) { t.Stuck++; t.Note($"{label}: no menu"); continue; }
                if (inContent)
                {
                    // Levels answer through LevelLibrary.Fault, other content through a log line
                    // that names the file.
                    bool told = target.StartsWith("levels/") ? levelFault is not null : Log.History().Any(l => l.Contains(target) && (l.Contains("built-in") || l.Contains("could not be read")));
                    if (told) t.FellBack++;
                    else t.Note($"{label}: nothing said");
                }
                else if (Directory.GetFileSystemEntries(dir, target + ".broken-*").Length > 0) t.SetAside++;
                else if (kind != "/dev/null") t.Note($"{label}: not set aside");
            }
        return t;
    }

    /// <summary>
    /// Copies the whole content tree and returns its path. Families pass different names, so damage
    /// in one copy cannot reach another.
    /// </summary>
    static string CopyContent(string root, string name)
    {
        var content = Path.Combine(root, name);
        foreach (var f in Directory.GetFiles(originalContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(originalContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, overwrite: true);
        }
        return content;
    }

    // ---- hostile level documents -------------------------------------------------------------

    static readonly string[] HostileKinds =
    {
        "road width 1e30", "scenery scale 1e30", "scenery repeat 1e6", "fence of a million bays", "heightfield 1e5", "6000 objects",
        "no level controller", "spawn points empty", "finish collider 1e30", "mode 99", "music address of 10 MB", "grass of 1e9 tufts",
    };

    /// <summary>
    /// Changes the document in place. The strings must match those in HostileKinds, and any other
    /// kind falls to the default case. When the level lacks the part that a kind aims at, the
    /// document stays as it was.
    /// </summary>
    static void Hostile(JsonObject doc, string kind, Random rng)
    {
        JsonObject? Find(Func<JsonObject, bool> match) => doc["objects"]!.AsArray().Select(o => o!.AsObject()).FirstOrDefault(match);
        // Finds the fields of the first component of this type over all objects, or null when
        // there is none; objects without components count as empty.
        JsonObject? ComponentFields(string type) =>
            doc["objects"]!.AsArray().SelectMany(o => o!["components"]?.AsArray() ?? new JsonArray()).Select(c => c!.AsObject())
                .FirstOrDefault(c => c["type"]!.GetValue<string>() == type)?["fields"]?.AsObject();
        var scenery = doc["scenery"]?.AsArray();
        switch (kind)
        {
            // The pattern matches an array with at least one element whose first element is not
            // null, so a level without roads is passed over.
            case "road width 1e30": if (doc["roads"]?.AsArray() is [{ } r, ..]) r["width"] = 1e30; break;
            case "scenery scale 1e30": if (scenery is [{ } s, ..]) s["scale"] = new JsonArray(1e30, 1, 1); break;
            case "scenery repeat 1e6": if (scenery is [{ } s2, ..]) s2["repeat"] = 1_000_000; break;
            case "fence of a million bays":
                scenery?.Add(new JsonObject { ["block"] = "fence", ["position"] = new JsonArray(-4000, 0, 0), ["to"] = new JsonArray(4000, 0, 0), ["scale"] = new JsonArray(1, 1, 0.02) });
                break;
            case "heightfield 1e5": if (doc["ground"]?.AsArray() is [{ } g, ..]) g["resolution"] = 100_000; break;
            case "6000 objects": for (int i = 0; i < 6000; i++) doc["objects"]!.AsArray().Add(new JsonObject { ["name"] = "Extra" + i }); break;
            case "no level controller":
                var lc = Find(o => o["components"]?.AsArray().Any(c => c!["type"]!.GetValue<string>() == "LevelController") == true);
                // Removes the whole object that carries the controller, along with its other
                // components.
                if (lc is not null) doc["objects"]!.AsArray().Remove(lc);
                break;
            case "spawn points empty": if (ComponentFields("LevelController") is { } f1) f1["spawnPoints"] = new JsonArray(); break;
            case "finish collider 1e30": if (Find(o => o["collider"] is not null) is { } fin) fin["collider"]!["size"] = new JsonArray(1e30, 4, 3); break;
            case "mode 99": if (ComponentFields("LevelController") is { } f2) f2["mode"] = 99; break;
            // Adds 10,485,760 characters to the address, all of which a message quoting it would
            // repeat unless shortened.
            case "music address of 10 MB": doc["music"] = "Assets/Audio/" + new string('m', 10 * 1024 * 1024); break;
            case "grass of 1e9 tufts":
                // A level without grass gets an enormous time limit instead, so the attempt still
                // tests something.
                if (ComponentFields("GrassPatch") is { } grass) grass["tufts"] = 1_000_000_000;
                else if (ComponentFields("LevelController") is { } f3) f3["levelSeconds"] = 1_000_000_000;
                break;
            default:
            {
                // A number somewhere in the document blown up.
                var numbers = new List<(JsonNode parent, string? key, int index)>();
                void Walk(JsonNode? n)
                {
                    // Only values that read as a double are collected, so texts and booleans are
                    // skipped; containers are searched further down.
                    if (n is JsonObject o) foreach (var p in o.ToList()) { if (p.Value is JsonValue v && v.TryGetValue(out double _)) numbers.Add((o, p.Key, -1)); else Walk(p.Value); }
                    else if (n is JsonArray a) for (int k = 0; k < a.Count; k++) { if (a[k] is JsonValue v && v.TryGetValue(out double _)) numbers.Add((a, null, k)); else Walk(a[k]); }
                }
                Walk(doc);
                if (numbers.Count == 0) return;
                var (parent, key, index) = numbers[rng.Next(numbers.Count)];
                // 3e38 is just under the largest float. 1e30 fits as well, but its square, 1e60,
                // overflows to infinity, as happens when a length is computed.
                double[] values = { 1e30, -1e30, 1e6, -1e6, 1e9, 0, -1, 3e38 };
                JsonNode value = values[rng.Next(values.Length)];
                // The key is set for object members and the index for array elements, as recorded
                // by Walk.
                if (parent is JsonObject po) po[key!] = value; else ((JsonArray)parent)[index] = value;
                break;
            }
        }
    }

    static Tally HostileLevels(Random rng, string root, int count)
    {
        var t = new Tally();
        var content = CopyContent(root, "content-hostile");
        // Sorted because the order in which files are listed is not guaranteed, and the pairing of
        // levels with kinds depends on it.
        var levels = Directory.GetFiles(Path.Combine(originalContent, "levels"), "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().OrderBy(x => x).ToArray();
        for (int i = 0; i < count; i++)
        {
            var level = levels[i % levels.Length];
            // The 12 named kinds run twice, attempts 0 to 23; the remaining 36 of the 60 enlarge
            // or replace a random number.
            var kind = i < HostileKinds.Length * 2 ? HostileKinds[i % HostileKinds.Length] : "a number blown up";
            var file = Path.Combine(content, "levels", level + ".json");
            var good = File.ReadAllBytes(Path.Combine(originalContent, "levels", level + ".json"));
            var doc = JsonNode.Parse(good)!.AsObject();
            Hostile(doc, kind, rng);
            File.WriteAllText(file, doc.ToJsonString());
            ContentPaths.Root = content;
            var label = $"{level}: {kind}";
            t.Attempts++;
            bool menu = false;
            string? fault = null;
            var others = new List<string>();
            bool watched = Watched(t, label, () => menu = BootToMenu(NewDir(root), out _, () =>
            {
                // Mission select checks every level; each must answer, and only the damaged one may fail.
                var catalogue = GameManager.Instance!.levelProfile.levelProfileInfos;
                // Catalogue entries without a level name have no document to check and are
                // skipped.
                foreach (var info in catalogue.Where(x => !string.IsNullOrEmpty(x.level)))
                {
                    bool available = LevelLibrary.IsAvailable(info);
                    if (info.level == level) fault = LevelLibrary.Fault(level);
                    else if (!available) others.Add(info.level);
                }
                UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)?.missionModeBtn?.onClick.Invoke();
            }), seconds: 90);
            ContentPaths.Root = originalContent;
            // The root and the file are put back before the outcome is judged, so each exit below
            // leaves the copy undamaged.
            File.WriteAllBytes(file, good);
            // As with the special files, anything counted as stuck ends the family, because its
            // thread may still be running against the shared settings.
            if (!watched) { if (t.Stuck > 0) return t; continue; }
            if (!menu) { t.Stuck++; t.Note($"{label}: no menu"); continue; }
            // Lost has a wider sense here: the damage spread to levels whose own documents were
            // whole.
            if (others.Count > 0) { t.Lost++; t.Note($"{label}: undamaged level(s) {string.Join(", ", others)} became unavailable"); }
            if (fault is not null)
            {
                t.FellBack++;
                // A fault may be reported, but its text should stay within the log's line limit; a
                // longer one is noted and not counted as a failure.
                if (fault.Length > Log.LineLimit) t.Note($"{label}: a fault line of {fault.Length} characters");
            }
            else t.Note($"{label}: read and built as it stood", minor: true);
        }
        return t;
    }

    static Tally ReadOnly(string root, int count)
    {
        var t = new Tally();
        for (int i = 0; i < count; i++)
        {
            var dir = NewDir(root);
            // Even attempts use the good profile, odd ones damage seeded by the attempt number, so
            // this family does not depend on the run's seed.
            var original = i % 2 == 0 ? GoodProfile : Damage(new Random(i), GoodProfile, out _);
            string target = dir;
            // Four cases, ten attempts each: 0 and 1 refuse every temp file with the good and the
            // damaged profile, 2 gives a file where the data folder should be, and 3 names a
            // folder that does not exist.
            switch (i % 4)
            {
                case 0:
                case 1:
                    File.WriteAllBytes(Path.Combine(dir, "data.json"), original);
                    // Stands for a read-only folder by throwing as the temp file is created; the
                    // folder's real permissions are not touched.
                    SafeFile.CreateTemp = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
                    break;
                case 2:
                    target = Path.Combine(dir, "a-file");
                    File.WriteAllText(target, "");
                    break;
                default:
                    // 300 characters exceed the 255 that common file systems allow for one name,
                    // so the folder cannot simply be created there.
                    target = Path.Combine(dir, new string('d', 300));
                    break;
            }
            try
            {
                if (!Attempt(t, $"case {i % 4}", target, out _)) continue;
                // Cases 2 and 3 stored no profile, so there is nothing to compare. In the others
                // the original must be found byte for byte, in place or under a sibling name.
                if (i % 4 < 2 && !CopyKept(dir, original))
                {
                    t.Lost++;
                    t.Note("the stored profile changed on a read-only folder");
                }
            }
            finally { SafeFile.CreateTemp = SafeFile.DefaultCreateTemp; }
        }
        return t;
    }
}

internal static partial class BenchmarkCatalog
{
    static void Register_FaultAttempts() => Program.Add("fault-attempts", FaultAttempts.Run);
}

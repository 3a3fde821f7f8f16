using System.Text;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

/// <summary>
/// Every screen a player meets, in every language and in a made-up language 40 % longer than
/// English with accents, at every window size the settings offer and a wide one: no text may
/// overflow its box, run into another, be cut or break inside a word. The failure lists each
/// finding with the languages, sizes and screens it shows on. Every text shown must have a translation.
/// </summary>
public sealed class ScreenLayoutTests : ShellFixture
{
    public static readonly (int w, int h)[] Sizes = { (960, 720), (1280, 540), (1280, 720), (1920, 1080), (2560, 1440) };

    /// <summary>The languages checked: the nine, and "pseudo" (English made longer).</summary>
    public static readonly string[] Languages = LocalizationContent.Codes.Select(c => c.code).Append("pseudo").ToArray();

    readonly Dictionary<string, SortedSet<string>> findings = new();
    readonly List<string> screens = new();
    readonly HashSet<string> seenPanels = new();

    [Fact]
    public void EveryScreen_InEveryLanguageAndAtEverySize_HasNoLayoutFault()
    {
        Boot();
        var walk = ScreenWalk.Attach(Check);
        Assert.True(Host.RunUntil(() => walk.Done, 2000), "the walk through the screens did not finish");
        Assert.Null(walk.Failure);
        Assert.Contains("menu", screens);
        Assert.Contains("settings", screens);
        Assert.Contains("garage", screens);
        Assert.Contains("missions", screens);
        Assert.Contains("hud", screens);
        Assert.Contains("results", screens);
        // Every panel the game has was on one of the screens.
        var panels = Engine.Assets.Addresses.Where(a => a.StartsWith(UIManager.PanelAddressPrefix, StringComparison.Ordinal))
            .Select(a => a[UIManager.PanelAddressPrefix.Length..].Replace(".prefab", ""))
            .Where(n => n.EndsWith("Panel", StringComparison.Ordinal)).ToList(); // the others are parts (a mission card)
        Assert.NotEmpty(panels);
        var unseen = panels.Where(p => !seenPanels.Contains(p)).ToList();
        Assert.True(unseen.Count == 0, "panels no screen of the walk showed: " + string.Join(", ", unseen));
        // Every text those screens showed had a translation (a picture tag in front of a name included).
        var untranslated = Logged.Where(l => l.StartsWith("未找到翻译文本:", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(untranslated.Count == 0, "texts shown without a translation:\n" + string.Join("\n", untranslated));
        var report = new StringBuilder();
        var full = new StringBuilder();
        int n = 0;
        foreach (var (finding, where) in findings.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            full.Append(finding).Append("\n      in ").AppendJoin("\n         ", where).Append('\n');
            if (n++ < 150) report.Append(finding).Append("\n      in ").AppendJoin(", ", where.Take(12)).Append(where.Count > 12 ? $" and {where.Count - 12} more" : "").Append('\n');
        }
        if (findings.Count == 0) return;
        var file = Path.Combine(Path.GetTempPath(), "wreckway-layout-faults.txt");
        File.WriteAllText(file, full.ToString());
        Assert.Fail($"{findings.Count} layout faults over {screens.Count} screens (all of them in {file}):\n{report}");
    }

    async Task Check(string screen)
    {
        screens.Add(screen);
        var root = UIManager.Instance.root.Transform;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject.ActiveInHierarchy) seenPanels.Add(root.GetChild(i).GameObject.Name);
        var m = LocalizationManager.Instance;
        foreach (var code in Languages)
        {
            using (Language(m, code))
                foreach (var (w, h) in Sizes)
                {
                    Platform.ScreenWidth = w;
                    Platform.ScreenHeight = h;
                    UIManager.Instance.ResetResolutin();
                    await TaskUtil.WaitForSecond(0.05f);
                    foreach (var f in LayoutCheck.Inspect(UIManager.Instance.root.Transform, new UiRect(0, 0, w, h)))
                    {
                        // Figures in the detail differ by size: one line per text and fault, with where it shows.
                        var key = $"{f.Fault} {f.Path} \"{f.Text}\"";
                        if (!findings.TryGetValue(key, out var where)) findings[key] = where = new SortedSet<string>(StringComparer.Ordinal);
                        where.Add($"{code} {w}x{h} {screen} ({f.Detail})");
                    }
                }
        }
        Platform.ScreenWidth = 1920;
        Platform.ScreenHeight = 1080;
        UIManager.Instance.ResetResolutin();
        await TaskUtil.WaitForSecond(0.05f);
    }

    /// <summary>Switches to a language for a while; "pseudo" is English with each word 40 % longer and accented.</summary>
    static IDisposable Language(LocalizationManager m, string code)
    {
        var type = code == "pseudo" ? LanguageType.EN : LocalizationContent.Codes.Single(c => c.code == code).type;
        List<string>? english = null;
        var en = m.data.LocalizationTextAssetArray.textAssets.First(t => t.type == LanguageType.EN);
        if (code == "pseudo")
        {
            english = en.textInfo.Select(t => t.text).ToList();
            foreach (var t in en.textInfo) t.text = Pseudo.Of(t.text);
        }
        m.ShowLanguage(type);
        return new Restore(() =>
        {
            if (english is not null)
                for (int i = 0; i < english.Count; i++) en.textInfo[i].text = english[i];
            m.ShowLanguage(LanguageType.ZH);
        });
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>The made-up language of the layout check: every word 40 % longer, its letters accented; holes and tags kept.</summary>
public static class Pseudo
{
    static readonly Dictionary<char, char> Accents = new()
    {
        ['a'] = 'á', ['e'] = 'é', ['i'] = 'í', ['o'] = 'ö', ['u'] = 'ü', ['c'] = 'ç', ['n'] = 'ñ', ['s'] = 'š', ['y'] = 'ý', ['z'] = 'ž',
        ['A'] = 'Å', ['E'] = 'É', ['I'] = 'Î', ['O'] = 'Ö', ['U'] = 'Ü', ['C'] = 'Ç', ['N'] = 'Ñ', ['S'] = 'Š', ['Y'] = 'Ý', ['Z'] = 'Ž',
    };

    public static string Of(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Tags and holes stay as they are.
            if (c is '<' or '{')
            {
                int close = text.IndexOf(c == '<' ? '>' : '}', i);
                if (close > i)
                {
                    sb.Append(text, i, close - i + 1);
                    i = close + 1;
                    continue;
                }
            }
            if (!char.IsLetter(c))
            {
                sb.Append(c);
                i++;
                continue;
            }
            int start = i;
            while (i < text.Length && char.IsLetter(text[i])) i++;
            var word = text[start..i];
            int extra = (int)Math.Ceiling(word.Length * 0.4);
            for (int k = 0; k < word.Length; k++)
            {
                char ch = word[k];
                sb.Append(Accents.TryGetValue(ch, out var a) ? a : ch);
                // The added letters spread over the word: a long word stays one word.
                if (extra > 0 && (k * extra / word.Length) != ((k + 1) * extra / word.Length)) sb.Append(Accents.TryGetValue(char.ToLowerInvariant(ch), out var b) ? b : char.ToLowerInvariant(ch));
            }
        }
        return sb.ToString();
    }
}

public sealed class PseudoLanguageTests
{
    [Theory]
    [InlineData("Garage", 9)]                       // 6 letters + 3
    [InlineData("Reward in {0} s", 9 + 1 + 3 + 1 + 3 + 1 + 2)]
    [InlineData("<sprite=0>Coins {0}", 10 + 7 + 1 + 3)]
    public void Pseudo_WordsGrowByFortyPercent_HolesAndTagsStay(string english, int length)
    {
        var p = Pseudo.Of(english);
        Assert.Equal(length, p.Length);
        Assert.Equal(english.Count(c => c == ' '), p.Count(c => c == ' '));
        foreach (var keep in new[] { "{0}", "<sprite=0>" })
            Assert.Equal(english.Contains(keep), p.Contains(keep));
        Assert.DoesNotContain("a", p.Replace("{0}", "").Replace("<sprite=0>", ""));
    }
}

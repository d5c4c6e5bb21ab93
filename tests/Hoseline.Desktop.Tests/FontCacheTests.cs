/*
 * Checks how a font request such as "sans" or "sans:bold" is turned into a usable file: from the
 * game's own folder, from the cache file in the data folder, or from a lookup that stands for the
 * system. The cache holds one line per request, with the request, a tab and the font's path. Two
 * tests call FontCache and FontChoice in this process with DataFolder pointed at a temp folder,
 * and count or forbid lookups through the delegate they pass. The last one starts a copied build
 * of the game and reads its error output and the cache it leaves.
 */
using Hoseline.Desktop.Rendering;
using Hoseline.Platform.Storage;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Desktop.Tests;

/// <summary>
/// DataFolder.Override is a static setting, so a test running at the same time could see this
/// folder; xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class FontCacheTests : DesktopTest
{
    [Theory]
    [InlineData("kept", 0)]              // a path cached earlier whose file is still there: nobody is asked
    [InlineData("file gone", 1)]         // the cached file was removed: asked again, and the new answer kept
    [InlineData("damaged cache", 1)]     // lines without a tab, binary rubbish: ignored, asked, rewritten
    [InlineData("no cache", 1)]
    [InlineData("damaged font", 1)]      // the cached file is a truncated font: passed over, asked, the cache mended
    public void A_cached_font_is_used_while_its_file_exists_and_asked_again_otherwise(string state, int asks)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hoseline-fontcache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            DataFolder.Override(dir);
            var font = Path.Combine(dir, "Some Sans.ttf");
            var other = Path.Combine(dir, "Other.ttf");
            var damaged = Path.Combine(dir, "Cut.ttf");
            var real = File.ReadAllBytes(Path.Combine(FontChoice.FindFolder()!, "DejaVuSans.ttf"));
            File.WriteAllBytes(font, real);
            File.WriteAllBytes(other, real);
            // The file exists and starts like a real font, so checking only that it exists would
            // accept it.
            File.WriteAllBytes(damaged, real[..20_000]);
            var cache = Path.Combine(dir, FontCache.FileName);
            // "no cache" has no case on purpose: no file is written, and Find starts without one.
            // In "kept" the two requests name different files, so mixing them up would show.
            switch (state)
            {
                case "kept": File.WriteAllText(cache, $"sans:bold\t{other}\nsans\t{font}\n"); break;
                case "file gone": File.WriteAllText(cache, $"sans\t{Path.Combine(dir, "gone.ttf")}\n"); break;
                case "damaged cache": File.WriteAllBytes(cache, [0, 1, 2, (byte)'\n', (byte)'s', 0xFF]); break;
                case "damaged font": File.WriteAllText(cache, $"sans\t{damaged}\n"); break;
            }
            int asked = 0;
            var passedOver = new List<string>();
            // The lookup returns the same path that the "kept" cache names, so the path alone
            // cannot tell where the answer came from. The counter can: 0 for "kept", 1 for the
            // other states.
            var found = FontCache.Find("sans", p => { asked++; return [font]; }, passedOver);
            Assert.Equal(font, found?.Path);
            Assert.Equal(real, found?.Bytes);
            Assert.Equal(asks, asked);
            if (state == "damaged font") Assert.Contains(damaged, Assert.Single(passedOver));
            else Assert.Empty(passedOver);
            // The answer is remembered for the next start.
            Assert.Equal(font, FontCache.Find("sans", _ => throw new InvalidOperationException("asked twice"), passedOver)?.Path);
            // The lookup offers nothing here, so the path can only come from the cache line, which
            // the earlier calls for "sans" must have left intact.
            if (state == "kept") Assert.Equal(other, FontCache.Find("sans:bold", _ => [], passedOver)?.Path);
        }
        finally
        {
            // The override is undone even when an assertion fails, or later tests in this process
            // would use a deleted folder. A failed delete is ignored so that it does not hide the
            // test's own result.
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_damaged_first_answer_of_the_system_gives_way_to_the_next_and_none_to_the_built_in_font()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hoseline-fontcache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            DataFolder.Override(dir);
            var real = File.ReadAllBytes(Path.Combine(FontChoice.FindFolder()!, "DejaVuSans-Bold.ttf"));
            var cut = Path.Combine(dir, "Cut.ttf");
            var good = Path.Combine(dir, "Good.ttf");
            File.WriteAllBytes(cut, real[..1000]);
            File.WriteAllBytes(good, real);

            // No font of the game's own here: the system's first answer is damaged, its second is used.
            Assert.Equal(good, FontChoice.Pick("sans:bold", ownFolder: null, _ => [cut, good])?.Path);
            // The cache must name the font that was used, not the damaged first answer.
            Assert.Contains($"sans:bold\t{good}", File.ReadAllText(Path.Combine(dir, FontCache.FileName)));
            Assert.Null(FontChoice.Pick("sans", ownFolder: null, _ => [cut]));
            // The "sans:bold" line is still in the file but does not match, because there "sans"
            // is followed by a colon and not a tab. Only an entry for plain "sans" would fail
            // this.
            Assert.DoesNotContain("sans\t", File.ReadAllText(Path.Combine(dir, FontCache.FileName)));

            // The game's own font comes first, and a damaged one gives way to the system's.
            var own = Path.Combine(dir, "own");
            Directory.CreateDirectory(own);
            File.WriteAllBytes(Path.Combine(own, "DejaVuSans-Bold.ttf"), real[..5000]);
            Assert.Equal(good, FontChoice.Pick("sans:bold", own, _ => [good])?.Path);
            File.WriteAllBytes(Path.Combine(own, "DejaVuSans-Bold.ttf"), real);
            // The cache already names the other font for this request and the lookup throws, so
            // getting the own file shows that an intact own font goes ahead of both.
            Assert.Equal(Path.Combine(own, "DejaVuSans-Bold.ttf"), FontChoice.Pick("sans:bold", own, _ => throw new InvalidOperationException("asked the system"))?.Path);
        }
        finally
        {
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_game_whose_font_cache_names_a_truncated_font_starts_says_so_in_one_line_and_mends_the_cache()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        // A build without the game's own fonts (as one from before they shipped), so the cache is what is read.
        var build = Path.Combine(dir, "build");
        CopyFolder(AppContext.BaseDirectory, build, skip: Path.Combine(AppContext.BaseDirectory, "content", FontChoice.FolderName));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var cut = Path.Combine(dir, "Cut Sans Bold.ttf");
        File.WriteAllBytes(cut, File.ReadAllBytes(Path.Combine(FontChoice.FindFolder()!, "DejaVuSans-Bold.ttf"))[..20_000]);
        File.WriteAllText(Path.Combine(data, FontCache.FileName), $"sans:bold\t{cut}\n");
        var shot = Path.Combine(dir, "shot.png");

        // The dll and the working directory both lie in the copy, so neither place has the fonts
        // folder that was skipped.
        var r = ExeRunner.Run(["--data-dir", data, "--frames", "20", "--screenshot", shot], virtualScreen: true,
            adjust: psi => psi.WorkingDirectory = build, dll: Path.Combine(build, "Hoseline.dll"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(shot));
        // Other lines may appear on standard error, but exactly one may name the damaged file.
        var line = Assert.Single(r.StdErr.Split('\n'), l => l.Contains(cut));
        Assert.Contains("runs past the end of the file", line);
        Assert.DoesNotContain(cut, File.ReadAllText(Path.Combine(data, FontCache.FileName)));
    }

    /// <summary>
    /// Copies a folder tree except the one subfolder named by skip. The target must be new, since
    /// File.Copy throws on an existing file, and must lie outside the source, or the walk could
    /// enter its own copy.
    /// </summary>
    private static void CopyFolder(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        // Both sides are made full paths without a trailing slash, so "content/x/" and "content/x"
        // count as the same folder.
        foreach (var sub in Directory.EnumerateDirectories(from))
            if (Path.GetFullPath(sub).TrimEnd('/') != Path.GetFullPath(skip).TrimEnd('/')) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)), skip);
    }
}

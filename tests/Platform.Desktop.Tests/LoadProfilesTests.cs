/*
 * Checks which profile file is started for a phase of the game and where its first content comes
 * from. Most of the tests drive LoadProfiles directly through Fixture, whose callback only notes
 * the file name, so they can compare the names started with the files left in the data folder. The
 * last one runs the executable to record real profiles and then to time one scene's load.
 */
using KelumiSupermarket;

namespace Platform.Desktop.Tests;

/// <summary>The compile profiles of the start and of each scene's load.</summary>
// The build's recording runs several games at once: not beside the tests that time the sound device.
[Collection("window in this process")]
public class LoadProfilesTests
{
    /// <summary>
    /// Every instance gets fresh data and shipped folders, so a profile copied in one test cannot
    /// serve as the recorded one in another.
    /// </summary>
    sealed class Fixture
    {
        public readonly string Data = App.TempFolder(), Shipped = App.TempFolder();
        public readonly List<string> Started = new();
        public readonly LoadProfiles Profiles;

        public Fixture()
        {
            // Each file's content names the file itself, which lets a test tell which recording
            // was copied and not just that one was.
            foreach (var f in new[] { "start.jit", "load-Candy.jit", "load-Menu.jit" }) File.WriteAllText(Path.Combine(Shipped, f), "shipped " + f);
            Profiles = new LoadProfiles(Data, Shipped, Started.Add);
        }

        public string? Profile(string file) => File.Exists(Path.Combine(Data, file)) ? File.ReadAllText(Path.Combine(Data, file)) : null;
    }

    /// <summary>
    /// The phase's prefix does not choose the recording when a scene is named: start-Candy and
    /// scene-Candy both take load-Candy.jit, yet each keeps a file under its own name.
    /// </summary>
    [Theory]
    [InlineData("start", "start.jit")]
    [InlineData("start-Candy", "load-Candy.jit")]
    [InlineData("scene-Candy", "load-Candy.jit")]
    [InlineData("load-Menu", "load-Menu.jit")]
    public void A_phase_without_a_profile_of_its_own_is_seeded_from_the_builds_recording_of_its_scene(string phase, string shipped)
    {
        var f = new Fixture();
        f.Profiles.Begin(phase);
        Assert.Equal(new[] { phase + ".jit" }, f.Started);
        Assert.Equal("shipped " + shipped, f.Profile(phase + ".jit"));
    }

    [Fact]
    public void A_profile_the_game_recorded_is_kept_a_scene_without_recording_starts_empty_and_a_running_phase_is_not_restarted()
    {
        var f = new Fixture();
        // Written before the phase begins, so a copy of the shipped load-Menu.jit over it would
        // show as changed text.
        File.WriteAllText(Path.Combine(f.Data, "scene-Menu.jit"), "own");
        f.Profiles.SceneLoading("Menu");
        f.Profiles.SceneLoading("Menu"); // the cover's build ahead, then the load itself
        f.Profiles.SceneLoading("Fish");
        Assert.Equal(new[] { "scene-Menu.jit", "scene-Fish.jit" }, f.Started);
        Assert.Equal("own", f.Profile("scene-Menu.jit"));
        Assert.Null(f.Profile("scene-Fish.jit"));
    }

    [Theory]
    [InlineData("scene-../../escape")]
    [InlineData("start-a/b")]
    [InlineData("scene-a b")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_starts_nothing_and_copies_nothing(string phase)
    {
        var f = new Fixture();
        f.Profiles.Begin(phase);
        Assert.Empty(f.Started);
        Assert.Empty(Directory.GetFiles(f.Data));
    }

    [Fact]
    public void The_builds_recording_makes_a_profile_for_every_scene_and_the_start_and_a_timed_load_keeps_its_own()
    {
        var target = Path.Combine(App.TempFolder(), "profiles");
        var record = App.Headless("--record-load-profiles", target);
        Assert.True(record.ExitCode == 0, record.Output);
        var scenes = Directory.GetFiles(target, "load-*.jit").Select(p => Path.GetFileNameWithoutExtension(p)["load-".Length..]).ToHashSet();
        Assert.Contains("Menu", scenes);
        Assert.Contains("Candy", scenes);
        Assert.Contains("0 failed", record.Output);
        // The start's profile is a byte-for-byte copy of the Menu's, so the two must come from one
        // recording.
        Assert.Equal(File.ReadAllBytes(Path.Combine(target, "load-Menu.jit")), File.ReadAllBytes(Path.Combine(target, "start.jit")));
        // Existence alone proves little: a profile of 1000 bytes or fewer counts as a recording
        // that failed.
        Assert.All(Directory.GetFiles(target, "*.jit"), p => Assert.True(new FileInfo(p).Length > 1000, p));

        var data = App.TempFolder();
        var load = App.Headless("--time-load", "--scene", "Fish", "--data", data, "--mute");
        Assert.True(load.ExitCode == 0, load.Output);
        Assert.True(File.Exists(Path.Combine(data, LoadProfiles.Folder, "load-Fish.jit")), load.Output);
    }
}

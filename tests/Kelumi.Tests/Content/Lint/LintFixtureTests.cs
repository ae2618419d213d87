/*
 * Runs ContentLint over small fixture scenes and a list of types, and checks what it reports. The
 * scene test expects either no finding or a single one that contains the given words, with "Menu"
 * and "Lobby" standing as the whole build list. The other tests cover pictures that nothing names
 * and types that differ only in namespace.
 */
using Platform.Assets;
using TestSupport;

namespace Kelumi.Tests.Content.Lint
{
    /// <summary>The lint fails on scenes that each hold one seeded fault, and on two types sharing a name.</summary>
    public class LintFixtureTests
    {
        // The fixture scenes lie over the game's content, so they may use its templates and art.
        static readonly ContentStore Fixtures = new(Repo.Path("tests/Kelumi.Tests/Content/Lint/Fixtures"), Repo.Content());

        [Theory]
        [InlineData("Sound", null)]
        [InlineData("UnsentReceiver", "waits for 'ev_nobody_sends', which nothing in the scene sends")]
        [InlineData("MissingScene", "scene 'Nowhere' is not in the build list")]
        [InlineData("MissingTween", "tween 'tw_missing' does not exist on Root")]
        [InlineData("WrongSpriteFolder", "art folder 'gallery/no_such_folder' holds no pictures")]
        [InlineData("SenderIdOnInternal", "sender id 'root' is set on an Internal receiver")]
        [InlineData("WrongScope", "listens for 'ev_go' in scope Global, but it arrives only from Root (Internal)")]
        public void A_scene_with_one_seeded_fault_gets_exactly_that_finding(string scene, string? finding)
        {
            // "Nowhere" counts as missing because the build list passed here holds only Menu and
            // Lobby.
            var problems = new ContentLint(Fixtures, new[] { "Menu", "Lobby" }).Scene(scene);
            // Assert.Single makes a second finding fail the test too, so a fixture must not break
            // another rule by accident. The expected text needs to be only a part of the message.
            if (finding == null) Assert.Empty(problems);
            else Assert.Contains(finding, Assert.Single(problems));
        }

        [Fact]
        public void A_picture_nothing_names_is_reported_and_one_named_only_in_a_template_override_is_not()
        {
            var unused = new ContentLint(Fixtures, new[] { "Menu", "Lobby" }).UnusedArt(new[] { Repo.Path("src") });
            Assert.Contains("lint/unused_picture", unused);
            Assert.DoesNotContain("common/btn_home", unused);
        }

        [Fact]
        public void Two_types_with_one_simple_name_are_found()
        {
            // The twins live in the test assembly, so they are appended to the game's types by
            // hand. Assert.Single then also requires that the game's own types add no further
            // shared name.
            var game = typeof(Kelumi.Supermarket.KSMSystem).Assembly.GetTypes()
                .Append(typeof(FixtureA.LintFixtureTwin)).Append(typeof(FixtureB.LintFixtureTwin));
            var shared = Assert.Single(ContentLint.SharedTypeNames(game));
            Assert.Contains("'LintFixtureTwin'", shared);
            Assert.Contains("FixtureA.LintFixtureTwin", shared);
        }
    }
}

namespace Kelumi.Tests.Content.Lint.FixtureA
{
    /// <summary>
    /// Must keep the same simple name as the class in FixtureB, or the test above has no pair to
    /// find.
    /// </summary>
    public sealed class LintFixtureTwin : Platform.Scene.Component { }
}

namespace Kelumi.Tests.Content.Lint.FixtureB
{
    public sealed class LintFixtureTwin : Platform.Scene.Component { }
}

using Data;
using Game.Tests.Screens;
using Scenes;
using Tavrin;
using Templates;

namespace Game.Tests.MatchScreen;

/// <summary>The player's whole way through a local match: from the start screen to the match and back to the main menu.</summary>
public class FromStartTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void A_guest_starts_a_local_match_from_the_main_menu_plays_it_and_leaves_it_back_to_the_main_menu_with_a_fresh_match()
    {
        using var app = new PlayerApp(backend.Address).Launch();
        app.Click(StartScreen.GuestButtonText);
        app.StepUntilScene(MainMenuScene.SceneName);
        app.StepUntilShown("Choose Your Name");
        app.TypeInto("Your name", "Ann");
        app.Click("Confirm");
        app.StepUntilShown("Username: Ann");

        app.Click("Singleplayer");
        app.Click("Start");
        app.StepUntilScene(GameScene.SceneName);
        app.StepUntilShown("Player 2");
        var minutes = AppContextData.Instance.GameTimer.Value;
        Assert.True(app.Screen.Shows("Player 1"));
        Assert.True(app.Screen.Shows($"{minutes:00}:00"));

        app.Click("Pass Turn");
        app.StepUntil(() => InGameContextData.Instance.ActivePlayer.PlayerIndex.Value == 1, "the second player's turn");
        app.Click("Shop");
        app.World.Step(40);
        Assert.True(app.Screen.Shows("Close"));

        app.Click("Menu");
        app.Click("Leave Match");
        app.StepUntilScene(MainMenuScene.SceneName);
        app.StepUntilShown("Singleplayer");
        Assert.All(InGameContextData.Instance.Players, p => Assert.Equal(PieceColor.Red, p.CurrentPieceColor.Value)); // the placeholders
        Assert.False(InGameContextData.Instance.IsGameOver);
        Assert.DoesNotContain(app.Screen.Texts(), t => t.StartsWith("Failed", StringComparison.Ordinal));
        // The lobby list outlives the scenes: only the main menu of now listens to it, not the one left for the match.
        Assert.Equal(1, LobbyContextData.Instance.LocalLobbyList.Value.OnLobbyListChanged.ListenerCount);
    }
}

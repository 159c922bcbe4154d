using System.Numerics;
using Backend.Tests.Wire;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Framework.UI;
using Plinthar.Protocol;
using static Window.Tests.Sample.SampleGame;

namespace Window.Tests.Sample;

/// <summary>
/// The sample's leaderboard in its window over the local backend: other players sign in and post their scores over the
/// wire as any client does, and the board comes back as a list that scrolls under a drag and the wheel.
/// </summary>
public class LeaderboardTests
{
    private const int Rivals = 39;
    private const int RowColour = 0xFFF8EA;
    private const int MineColour = 0xFFD166;
    private const int Ink = 0x3A2E28;
    private const string ListPath = "UILeaderboard/Panel/List";
    private const string Failed = "The leaderboard could not be loaded.";

    private static string RivalName(int rank) => $"Rival{rank:00}";

    private static uint RivalScore(int rank) => (uint)(1000 - (10 * rank));

    /// <summary>
    /// Players on other devices, ranked 1 to <paramref name="count"/> by their scores on the sample's board; the last
    /// posts without a name. Returns their player ids by rank (index 0 unused).
    /// </summary>
    private static ulong[] AddRivals(SampleGame game, int count)
    {
        var ids = new ulong[count + 1];
        for (int rank = 1; rank <= count; rank++)
        {
            using var rival = new WireClient(game.Backend.BaseUrl, game.ApiSecret, "rival-device-" + rank);
            Assert.Equal(0, rival.SignInAsync().GetAwaiter().GetResult().Code);
            ids[rank] = rival.PlayerId;
            var data = new RankData { RankType = "sample", Score = RivalScore(rank) };
            if (rank < count)
            {
                data.Name = RivalName(rank);
            }
            Assert.Equal(0, rival.CallAsync<UpdateRankScoreResponse>(new UpdateRankScoreRequest { RankData = data }).GetAwaiter().GetResult().Code);
        }
        return ids;
    }

    /// <summary>An area without its outer pixels, where the panel's own colour blends in.</summary>
    private static Rect Inside(Rect area) => new(area.xMin + 3, area.yMin + 3, area.width - 6, area.height - 6);

    private static UITableView2 List() => Part(ListPath + "/Content").GetComponent<UITableView2>()!;

    private static int CellObjects() => Part(ListPath + "/Content").Transform.ChildCount;

    private static string CellText(RectTransform cell, string name) => cell.Find(name)!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>The cell shown for a row: in the viewport, with the row's rank, name and score, drawn with its text.</summary>
    private static Rect AssertRow(PngImage shot, int index, string name, uint score, bool mine)
    {
        var cell = List().GetCell(index);
        Assert.True(cell is not null, $"no cell for row {index}");
        Assert.Equal((index + 1).ToString(), CellText(cell, "Rank"));
        Assert.Equal(name, CellText(cell, "Name"));
        Assert.Equal(score.ToString(), CellText(cell, "Score"));
        var area = cell.WorldRect();
        var view = Rect(ListPath);
        Assert.True(area.yMin >= view.yMin && area.yMax <= view.yMax, $"row {index} at {area} is not wholly in the list {view}");
        ColourAssert.Near(mine ? MineColour : RowColour, Pixel(shot, new Vector2(area.xMin + 6, area.center.Y)), 4);
        var nameArea = ((RectTransform)cell.Find("Name")!).WorldRect();
        Assert.True(CountNear(shot, Ink, nameArea) > 60, $"no name drawn in row {index}");
        return area;
    }

    [WindowFact]
    public void The_board_lists_every_players_row_in_a_list_that_a_drag_and_the_wheel_scroll_over_a_few_reused_cells()
    {
        using var game = new SampleGame();
        string id = TextOf("UIMain/TopBar/PlayerIdValue");
        var rivals = AddRivals(game, Rivals);
        game.Click("UIMain/Menu/Ad");
        game.StepUntil(() => game.Ads.Sheet is not null, "the test ad");
        game.Idle(70);
        game.Click(((RectTransform)game.Ads.Sheet!.Transform.Find("Dim")!.Find("Panel")!.Find("Close")!).WorldRect().center);
        game.StepUntil(() => TextOf("UIMain/TopBar/Gems") == "Gems: 5", "the ad's gems");

        game.Click("UIMain/Menu/Leaderboard");
        game.StepUntil(() => Find(ListPath + "/Content") is not null && List().RenderCount > 0, "the leaderboard's rows");
        game.Idle(2);
        var top = game.Shot("leaderboard.png");
        var view = Rect(ListPath);
        Assert.Equal("Leaderboard", TextOf("UILeaderboard/Panel/Title"));
        // the player's 5 gems are the lowest score on the board
        Assert.Equal("Your rank: " + (Rivals + 1), TextOf("UILeaderboard/Panel/Mine"));
        Assert.True(CountNear(top, 0x8A5A44, Rect("UILeaderboard/Panel/Mine")) > 200, "no rank line drawn");
        for (int i = 0; i < 6; i++)
        {
            AssertRow(top, i, RivalName(i + 1), RivalScore(i + 1), mine: false);
        }
        Assert.Equal(0, CountNear(top, MineColour, Inside(view)));
        int cells = CellObjects();
        Assert.InRange(cells, 8, 12);

        // a finger pushes the list up: rows further down come into view, the first ones leave
        game.Drag(new Vector2(view.center.X, view.yMin + 40), new Vector2(view.center.X, view.yMax - 40));
        game.Idle(60);
        var dragged = game.Shot("leaderboard-dragged.png");
        var list = List();
        Assert.True(list.startIndex >= 5, $"the list starts at row {list.startIndex} after the drag");
        Assert.Null(list.GetCell(0));
        int firstWhole = (int)MathF.Ceiling(list.startIndex);
        for (int i = firstWhole; i < firstWhole + 5; i++)
        {
            AssertRow(dragged, i, RivalName(i + 1), RivalScore(i + 1), mine: false);
        }

        // the wheel, turned towards the user, takes it down to the player's own row at the end of the board
        for (int n = 0; n < 40; n++)
        {
            game.Wheel(view.center, -1);
        }
        game.Idle(30);
        var end = game.Shot("leaderboard-end.png");
        var own = AssertRow(end, Rivals, id, 5, mine: true);
        Assert.True(CountNear(end, MineColour, own) > own.width * own.height / 2, "the player's own row is not marked");
        // a player who posted no name is shown by their number
        AssertRow(end, Rivals - 1, "#" + rivals[Rivals], RivalScore(Rivals), mine: false);
        // the last row ends at the foot of the list, not above it
        Assert.InRange(own.yMin - view.yMin, 0f, 10f);
        // the cells were taken again as rows came and went: no more of them than at the start, a few more than fit
        Assert.InRange(CellObjects(), cells - 1, cells + 1);

        game.Click("UILeaderboard/Panel/Close");
        game.Idle(2);
        Assert.Null(Find("UILeaderboard"));
        Assert.True(Part("UIMain").ActiveSelf);
    }

    [WindowTheory]
    [InlineData("error")]
    [InlineData("stopped")]
    public void A_backend_that_answers_with_an_error_or_is_gone_leaves_the_failure_text_and_an_empty_list(string how)
    {
        using var game = new SampleGame();
        if (how == "error")
        {
            game.Backend.Faults.Fail("/rank/list", ErrorCode.UnknownError);
        }
        else
        {
            game.Backend.StopAsync().GetAwaiter().GetResult();
        }

        game.Click("UIMain/Menu/Leaderboard");
        game.StepUntil(() => Find("UILeaderboard/Panel/Message") is not null && TextOf("UILeaderboard/Panel/Message").Length > 0, "the leaderboard's answer");
        game.Idle(2);
        var shot = game.Shot("leaderboard-failed-" + how + ".png");
        Assert.Equal(Failed, TextOf("UILeaderboard/Panel/Message"));
        Assert.Equal("", TextOf("UILeaderboard/Panel/Mine"));
        Assert.Equal(0, List().RenderCount);
        Assert.True(CountNear(shot, Ink, Rect("UILeaderboard/Panel/Message")) > 200, "no failure text drawn");
        Assert.Equal(0, CountNear(shot, RowColour, Inside(Rect(ListPath))));
    }
}

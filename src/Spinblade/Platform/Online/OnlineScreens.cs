using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;

namespace Spinblade.Platform.Online;

/// <summary>The online leaderboard screen: each board's top ten and the player's place, filled in as the reads arrive.</summary>
public static class OnlineScreens
{
    public const string OfflineText = "Offline: the leaderboards cannot be reached now. Your scores are kept and sent when the game is back online.";
    public const int Rows = 10;

    public static SceneObject Leaderboards(World world, OnlineGamesService service, IReadOnlyList<(LeaderboardInfo Info, Task<OnlineBoard?> Read)> boards)
    {
        var (canvas, card) = GamesScreens.Card(world, "Leaderboards", new Vector2(1000f, 1820f));
        UiKit.Text(card, "Title", "LEADERBOARDS", 84f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 110f), new Vector2(0f, -90f)), bold: true);
        UiKit.Text(card, "Player", "Signed in as " + service.PlayerName, 40f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 60f), new Vector2(0f, -170f)));
        var status = UiKit.Text(card, "Status", "Reading the boards...", 34f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 100f), new Vector2(0f, -240f)));

        var fills = new List<(Task<OnlineBoard?>, Label[], Label)>();
        for (int b = 0; b < boards.Count; b++)
        {
            var (info, read) = boards[b];
            float top = -320f - b * 700f;
            var block = UiKit.Panel(card, "Leaderboard " + info.Constant, Palette.Ink.WithAlpha(0.06f), 36f, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 660f), new Vector2(0f, top - 330f)));
            UiKit.Text(block, "Title", info.Entry.Title, 48f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 60f), new Vector2(0f, -45f)), bold: true);
            var rows = new Label[Rows + 3];
            for (int i = 0; i < rows.Length; i++)
            {
                int row = i;
                rows[i] = UiKit.Text(block, "Row " + i, "", 32f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(820f, 40f), new Vector2(0f, -105f - row * 40f)), align: TextAlign.Left);
            }
            var you = UiKit.Text(block, "You", "", 36f, Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(860f, 50f), new Vector2(0f, 35f)), bold: true);
            fills.Add((read, rows, you));
        }
        canvas.Add<BoardFill>(f =>
        {
            f.Fills = fills;
            f.Status = status;
            f.PlayerName = service.PlayerName;
        });
        GamesScreens.Close(canvas, card, "Leaderboards Close");
        return canvas;
    }

    /// <summary>Fills each board in on the frame thread once its read has finished.</summary>
    sealed class BoardFill : Component
    {
        public List<(Task<OnlineBoard?> Read, Label[] Rows, Label You)> Fills = [];
        public Label Status = null!;
        public string PlayerName = "";
        int _left = -1;
        bool _offline;

        /// <summary>Called every frame until every read has finished.</summary>
        protected override void Update()
        {
            if (_left == 0) return;
            _left = 0;
            foreach (var (read, rows, you) in Fills)
            {
                if (!read.IsCompleted) { _left++; continue; }
                if (rows[0].Text.Length > 0 || you.Text.Length > 0) continue;
                var board = read.IsCompletedSuccessfully ? read.Result : null;
                if (board is null) { _offline = true; you.Text = "-"; continue; }
                Fill(board, rows, you);
            }
            Status.Text = _offline ? OfflineText : _left > 0 ? "Reading the boards..." : "Verified totals: every score here was re-played on the server.";
        }

        void Fill(OnlineBoard board, Label[] rows, Label you)
        {
            var lines = board.Top.Take(Rows).Select(Line).ToList();
            // The player's neighbourhood follows when the player is not already among the top.
            if (board.Player is { } me && !board.Top.Any(e => e.Name == me.Name))
            {
                lines.Add("...");
                lines.AddRange(board.Neighbours.Where(n => n.Rank >= me.Rank - 1).Prepend(me).OrderBy(e => e.Rank).Take(2).Select(Line));
            }
            if (lines.Count == 0) lines.Add("No verified scores yet.");
            for (int i = 0; i < rows.Length; i++) rows[i].Text = i < lines.Count ? lines[i] : "";
            you.Text = board.Player is { } p ? $"You: #{p.Rank} · {GamesScreens.Number(p.Value)}" : $"{PlayerName}: no verified score yet";
        }

        static string Line(OnlineBoardEntry e) => $"#{e.Rank}   {e.Name}   {GamesScreens.Number(e.Value)}";
    }
}

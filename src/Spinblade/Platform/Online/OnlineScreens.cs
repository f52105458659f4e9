/*
 * Builds the leaderboard screen at once with empty rows, then fills it from reads that may still
 * be running. Leaderboards lays out one block of labels per board and hands those labels, paired
 * with their tasks, to a BoardFill component on the canvas. BoardFill polls the tasks from Update,
 * so the labels change on the frame thread and nothing waits there. A finished read goes through
 * Fill, which turns the board into text lines and writes them with Row.Show; a failed one shows a
 * notice in its block and switches the shared status line to the offline text.
 */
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
    /// <summary>What a board that could not be read shows in its place.</summary>
    public const string UnreadText = "The board cannot be read now.";
    /// <summary>
    /// Block n starts n * 668 below the first, which leaves a gap of 28 under a height of 640. Two
    /// blocks end at 310 + 668 + 640 = 1618, inside the card's 1820.
    /// </summary>
    const float RowStep = 34f, BlockHeight = 640f, BlockStep = 668f;

    /// <summary>One line of a board: its rank, name and total.</summary>
    internal sealed record Row(Label Rank, Label Name, Label Total)
    {
        /// <summary>
        /// Sets colour and weight on both paths, so a row reused for another line keeps no
        /// highlight. The rank keeps its soft ink even for the player.
        /// </summary>
        public void Show(string rank, string name, string total, bool player)
        {
            Rank.Text = rank;
            // A name may hold letters the typeface has no glyph for: each shows as its stand-in mark.
            Name.Text = Typeface.Shown(name);
            Total.Text = total;
            var ink = player ? Palette.Primary : Palette.Ink;
            Name.Color = Total.Color = ink;
            Name.Bold = player;
        }
    }

    public static SceneObject Leaderboards(World world, OnlineGamesService service, IReadOnlyList<(LeaderboardInfo Info, Task<OnlineBoard?> Read)> boards)
    {
        var (canvas, card) = GamesScreens.Card(world, "Leaderboards", new Vector2(1000f, 1820f));
        UiKit.Text(card, "Title", "LEADERBOARDS", 84f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 110f), new Vector2(0f, -90f)), bold: true);
        UiKit.Text(card, "Player", "Signed in as " + Typeface.Shown(service.PlayerName), 40f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 60f), new Vector2(0f, -170f)));
        var status = UiKit.Text(card, "Status", "Reading the boards...", 32f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, 100f), new Vector2(0f, -240f)));

        var fills = new List<(Task<OnlineBoard?>, Row[], Label)>();
        for (int b = 0; b < boards.Count; b++)
        {
            var (info, read) = boards[b];
            float top = -310f - b * BlockStep;
            // The offset places the block's centre, hence the half height: the first block, with
            // its top at -310, is centred at -630.
            var block = UiKit.Panel(card, "Leaderboard " + info.Constant, Palette.Ink.WithAlpha(0.06f), 36f, r => r.At(new Vector2(0.5f, 1f), new Vector2(920f, BlockHeight), new Vector2(0f, top - BlockHeight / 2f)));
            UiKit.Text(block, "Title", info.Entry.Title, 48f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(860f, 60f), new Vector2(0f, -45f)), bold: true);
            // Ten top places plus the three lines Fill may add: the dots, the neighbour above and
            // the player.
            var rows = new Row[Rows + 3];
            for (int i = 0; i < rows.Length; i++)
            {
                float y = -100f - i * RowStep;
                // Rank, name and total in columns: the totals line up on the right, as on the boards' page.
                rows[i] = new Row(
                    UiKit.Text(block, "Row " + i + " Rank", "", 30f, Palette.InkSoft, r => r.At(new Vector2(0.5f, 1f), new Vector2(100f, RowStep), new Vector2(-370f, y)), align: TextAlign.Right),
                    UiKit.Text(block, "Row " + i, "", 30f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(520f, RowStep), new Vector2(-40f, y)), align: TextAlign.Left),
                    UiKit.Text(block, "Row " + i + " Total", "", 30f, Palette.Ink, r => r.At(new Vector2(0.5f, 1f), new Vector2(200f, RowStep), new Vector2(320f, y)), bold: true, align: TextAlign.Right));
            }
            var you = UiKit.Text(block, "You", "", 34f, Palette.Primary, r => r.At(new Vector2(0.5f, 0f), new Vector2(860f, 46f), new Vector2(0f, 34f)), bold: true);
            fills.Add((read, rows, you));
        }
        canvas.Add<BoardFill>(f =>
        {
            f.Fills = fills;
            f.Status = status;
            f.PlayerName = Typeface.Shown(service.PlayerName);
        });
        GamesScreens.Close(canvas, card, "Leaderboards Close");
        return canvas;
    }

    /// <summary>Fills each board in on the frame thread once its read has finished.</summary>
    sealed class BoardFill : Component
    {
        public List<(Task<OnlineBoard?> Read, Row[] Rows, Label You)> Fills = [];
        public Label Status = null!;
        public string PlayerName = "";
        /// <summary>
        /// Reads still pending at the last count. It starts at -1 so that the first Update runs; 0
        /// ends the polling.
        /// </summary>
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
                // Skips a board already written: Fill leaves text in the player line, and a failed
                // read leaves its notice in the first row.
                if (rows[0].Name.Text.Length > 0 || you.Text.Length > 0) continue;
                // Result is touched only after success, so a faulted or cancelled read becomes
                // null here instead of throwing in the frame.
                var board = read.IsCompletedSuccessfully ? read.Result : null;
                if (board is null)
                {
                    _offline = true;
                    rows[0].Show("", UnreadText, "", false);
                    continue;
                }
                Fill(board, rows, you);
            }
            // One failed read is enough for the offline text, even while others are pending or
            // have filled their blocks.
            Status.Text = _offline ? OfflineText : _left > 0 ? "Reading the boards..." : "Verified totals: every score here was re-played on the server.";
        }

        void Fill(OnlineBoard board, Row[] rows, Label you)
        {
            var lines = board.Top.Take(Rows).Select(e => (Entry: (OnlineBoardEntry?)e, Text: "")).ToList();
            // The player's neighbourhood follows when the player is not already among the top: the one above, then the player.
            if (board.Player is { } me && !board.Top.Any(e => e.Rank == me.Rank && e.Name == me.Name))
            {
                lines.Add((null, "..."));
                // Takes the last neighbour ranked above the player but below the top ten. With
                // neighbours 55, 56 and 58 around a player at 57, it adds 56 and 57; a player at
                // 11 is added alone, since 10 is already listed.
                foreach (var e in board.Neighbours.Where(n => n.Rank < me.Rank && n.Rank > Rows).TakeLast(1).Append(me))
                    lines.Add((e, ""));
            }
            // Reached only when the top is empty and the board has no player entry.
            if (lines.Count == 0) lines.Add((null, "No verified scores yet."));
            for (int i = 0; i < rows.Length; i++)
            {
                if (i >= lines.Count) { rows[i].Show("", "", "", false); continue; }
                var (entry, text) = lines[i];
                // Rank and name must both match for the highlight, so another name at the player's
                // rank stays plain.
                if (entry is { } e) rows[i].Show("#" + e.Rank, e.Name, GamesScreens.Number(e.Value), board.Player is { } p && p.Rank == e.Rank && p.Name == e.Name);
                else rows[i].Show("", text, "", false);
            }
            you.Text = board.Player is { } pl ? $"You: #{pl.Rank} · {GamesScreens.Number(pl.Value)}" : $"{PlayerName}: no verified score yet";
        }

    }
}

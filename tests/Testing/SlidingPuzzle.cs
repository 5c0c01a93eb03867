/*
 * Finds a shortest solution of a sliding puzzle by searching outwards from the start board. Boards
 * are keyed as comma-joined strings, because arrays would compare by reference. The result lists
 * tile numbers, not positions, and is empty for a solved board.
 */
namespace GameHost.Testing;

/// <summary>Solves the game's sliding puzzle for tests: cells row-major, 0 the gap.</summary>
public static class SlidingPuzzle
{
    /// <summary>The shortest list of tiles to tap, by a breadth-first search over board states.</summary>
    public static List<int> Solve(int[] start, int size)
    {
        var goal = string.Join(",", Enumerable.Range(1, (size * size) - 1).Append(0));
        var from = new Dictionary<string, (string Prev, int Tile)> { [string.Join(",", start)] = (string.Empty, 0) };
        var queue = new Queue<int[]>([start]);
        while (queue.TryDequeue(out var board))
        {
            var key = string.Join(",", board);
            if (key == goal)
            {
                var taps = new List<int>();
                // Walks back from the goal; only the start board has an empty Prev.
                for (var k = key; from[k].Prev.Length > 0; k = from[k].Prev)
                {
                    taps.Insert(0, from[k].Tile);
                }

                return taps;
            }

            var gap = Array.IndexOf(board, 0);
            // -1 stops a move from wrapping between rows: with size 3 and the gap at 3, gap - 1
            // would be the end of the row above.
            foreach (var n in new[] { gap - size, gap + size, gap % size > 0 ? gap - 1 : -1, gap % size < size - 1 ? gap + 1 : -1 })
            {
                if (n >= 0 && n < board.Length)
                {
                    var next = (int[])board.Clone();
                    (next[gap], next[n]) = (next[n], 0);
                    // The first arrival at a board is by a shortest path, so later ones are
                    // dropped.
                    if (from.TryAdd(string.Join(",", next), (key, board[n])))
                    {
                        queue.Enqueue(next);
                    }
                }
            }
        }

        throw new InvalidOperationException("unsolvable board");
    }
}

using System.Numerics;

namespace Spinblade.Bench;

/// <summary>
/// The crowd's update without the engine, the yardstick of the game's frame: points homing on a circling target
/// at the viruses' speeds and sizes, each frame at 60 a second; a fixed step of 0.02 s sorts them into a uniform
/// grid and pushes every overlapping pair apart once. A point that reaches the target is taken and comes back at
/// one of the arena's spawn points, as a kill and the crowd's refill do in play. Plain arrays, no objects, no calls
/// that are not inlined: what a tight loop written for this one crowd costs.
/// </summary>
public sealed class BareGrid
{
    const float FrameTime = 1f / 60f, FixedStep = 0.02f;
    // The arena's spawn points and spread, the viruses' radii and speeds, the character's reach (as in the main scene).
    static readonly Vector2[] SpawnPoints = [new(-3f, -6.5f), new(3f, -6.5f), new(-3.2f, 0f), new(3.2f, 0f), new(-3f, 6.5f), new(3f, 6.5f), new(0f, 7.5f)];
    const float SpawnSpread = 0.8f, SmallRadius = 0.275f, BigRadius = 0.44f, SmallSpeed = 1.5f, BigSpeed = 0.5f, Reach = 1.1f;
    const float Cell = 2f * BigRadius;

    readonly float[] _x, _z, _radius, _speed;
    readonly int[] _cellOf, _cellStart, _order;
    readonly int _columns, _rows;
    readonly float _left, _bottom;
    readonly Random _random = new(11);
    float _accumulator, _angle;
    Vector2 _target;

    public BareGrid(int count)
    {
        _x = new float[count];
        _z = new float[count];
        _radius = new float[count];
        _speed = new float[count];
        _cellOf = new int[count];
        _order = new int[count];
        // The arena and a margin: the pushes never carry a point far past the spawn ring.
        _left = -12f;
        _bottom = -12f;
        _columns = _rows = (int)MathF.Ceiling(24f / Cell);
        _cellStart = new int[_columns * _rows + 1];
        for (int i = 0; i < count; i++)
        {
            bool big = (i & 1) == 1;
            _radius[i] = big ? BigRadius : SmallRadius;
            _speed[i] = big ? BigSpeed : SmallSpeed;
            Respawn(i);
            // Spread along the way in, as a settled crowd is.
            float t = (float)_random.NextDouble();
            _x[i] *= t;
            _z[i] *= t;
        }
    }

    public int Count => _x.Length;

    /// <summary>Taken points, counted for the row's line.</summary>
    public long Taken { get; private set; }

    void Respawn(int i)
    {
        var p = SpawnPoints[_random.Next(SpawnPoints.Length)];
        float a = (float)(_random.NextDouble() * MathF.Tau);
        _x[i] = p.X + MathF.Cos(a) * SpawnSpread;
        _z[i] = p.Y + MathF.Sin(a) * SpawnSpread;
    }

    /// <summary>One frame: the target moves on, every point homes on it, then the fixed steps that are due.</summary>
    public void Step()
    {
        _angle += 0.05f;
        _target = new Vector2(MathF.Cos(_angle) * 2f, MathF.Sin(_angle) * 2f);
        float tx = _target.X, tz = _target.Y;
        var x = _x;
        var z = _z;
        var speed = _speed;
        for (int i = 0; i < x.Length; i++)
        {
            float dx = tx - x[i], dz = tz - z[i];
            float d2 = dx * dx + dz * dz;
            if (d2 < Reach * Reach)
            {
                Respawn(i);
                Taken++;
                continue;
            }
            float step = speed[i] * FrameTime / MathF.Sqrt(d2);
            x[i] += dx * step;
            z[i] += dz * step;
        }
        _accumulator += FrameTime;
        while (_accumulator >= FixedStep)
        {
            _accumulator -= FixedStep;
            PushApart();
        }
    }

    /// <summary>A counting sort into cells, then each pair of overlapping points in a cell and its neighbours parted once.</summary>
    void PushApart()
    {
        var x = _x;
        var z = _z;
        var start = _cellStart;
        var order = _order;
        int cells = _columns * _rows;
        Array.Clear(start);
        for (int i = 0; i < x.Length; i++)
        {
            int cx = Math.Clamp((int)((x[i] - _left) * (1f / Cell)), 0, _columns - 1);
            int cz = Math.Clamp((int)((z[i] - _bottom) * (1f / Cell)), 0, _rows - 1);
            int c = cz * _columns + cx;
            _cellOf[i] = c;
            start[c + 1]++;
        }
        // start[c] is where cell c begins and start[c + 1] where it ends.
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        for (int i = x.Length - 1; i >= 0; i--) order[--start[_cellOf[i] + 1]] = i;
        // The fill moved each cell's end back to its start, one place up: shift them down.
        for (int c = 0; c < cells; c++) start[c] = start[c + 1];
        start[cells] = x.Length;
        for (int k = 0; k < x.Length; k++)
        {
            int i = order[k];
            int c = _cellOf[i];
            int cx = c % _columns, cz = c / _columns;
            // The rest of this cell, then four of the eight neighbours: each pair is seen once.
            Part(x, z, _radius, order, i, k + 1, start[c + 1]);
            if (cx + 1 < _columns) Part(x, z, _radius, order, i, start[c + 1], start[c + 2]);
            if (cz + 1 < _rows)
            {
                int up = c + _columns;
                if (cx > 0) Part(x, z, _radius, order, i, start[up - 1], start[up]);
                Part(x, z, _radius, order, i, start[up], start[up + 1]);
                if (cx + 1 < _columns) Part(x, z, _radius, order, i, start[up + 1], start[up + 2]);
            }
        }
    }

    static void Part(float[] x, float[] z, float[] r, int[] order, int i, int from, int to)
    {
        for (int q = from; q < to; q++)
        {
            int j = order[q];
            float dx = x[j] - x[i], dz = z[j] - z[i];
            float sum = r[i] + r[j];
            float d2 = dx * dx + dz * dz;
            if (d2 >= sum * sum) continue;
            float d = MathF.Sqrt(d2);
            float half = d > 1e-6f ? (sum - d) * 0.5f / d : 0f;
            x[i] -= dx * half;
            z[i] -= dz * half;
            x[j] += dx * half;
            z[j] += dz * half;
        }
    }
}

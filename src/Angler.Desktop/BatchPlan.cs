using System.Drawing;

namespace Angler.Desktop;

/// <summary>
/// Groups a frame's draws into as few batches as it can. A draw joins the latest earlier batch of the same state
/// (texture, blending, scissor) when nothing drawn after that batch overlaps it; otherwise it starts a batch of its
/// own. Wherever two draws overlap they keep their order, so what the target shows is unchanged. Reused from frame to
/// frame; allocates only when a frame has more draws than any before.
/// </summary>
public sealed class BatchPlan
{
    // How many batches back a draw looks for one of its state; past that it starts its own (keeps a frame linear).
    const int SearchDepth = 48;

    /// <summary>One draw: a run of vertices and indices in the frame's stream, and where it may touch the target.</summary>
    public struct Piece
    {
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        /// <summary>Its bounding box in target pixels, cut to its scissor.</summary>
        public RectangleF Bounds;
        /// <summary>The next piece of the same batch, in drawing order; -1 for the last.</summary>
        public int Next;
    }

    /// <summary>One draw call: its state, its pieces (a chain from <see cref="First"/>) and their totals.</summary>
    public struct Batch
    {
        public object Texture;
        public bool Opaque;
        public Rectangle Scissor;
        public RectangleF Bounds;
        public int First, Last, Vertices, Indices;
    }

    Piece[] _pieces = new Piece[256];
    Batch[] _batches = new Batch[64];
    int _pieceCount, _batchCount;

    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, _batchCount);
    public ref readonly Piece PieceAt(int index) => ref _pieces[index];
    public int PieceCount => _pieceCount;

    public void Clear()
    {
        // Textures are let go, so a disposed one is not held from frame to frame.
        Array.Clear(_batches, 0, _batchCount);
        _pieceCount = _batchCount = 0;
    }

    /// <summary>Adds a draw and returns the index of the batch it joined.</summary>
    public int Add(object texture, bool opaque, Rectangle scissor, RectangleF bounds, int vertexStart, int vertexCount, int indexStart, int indexCount)
    {
        if (_pieceCount == _pieces.Length) Array.Resize(ref _pieces, _pieces.Length * 2);
        bounds = RectangleF.Intersect(bounds, scissor);
        int index = _pieceCount++;
        _pieces[index] = new Piece
        {
            VertexStart = vertexStart, VertexCount = vertexCount, IndexStart = indexStart, IndexCount = indexCount,
            Bounds = bounds, Next = -1,
        };

        int join = -1;
        for (int b = _batchCount - 1, stop = Math.Max(0, _batchCount - SearchDepth); b >= stop; b--)
        {
            ref readonly var batch = ref _batches[b];
            if (ReferenceEquals(batch.Texture, texture) && batch.Opaque == opaque && batch.Scissor == scissor) { join = b; break; }
            // Moving the draw before this batch would change what shows where they overlap.
            if (Overlaps(in batch, bounds)) break;
        }
        if (join < 0)
        {
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            join = _batchCount++;
            _batches[join] = new Batch { Texture = texture, Opaque = opaque, Scissor = scissor, Bounds = bounds, First = index, Last = index };
        }
        else
        {
            ref var batch = ref _batches[join];
            _pieces[batch.Last].Next = index;
            batch.Last = index;
            batch.Bounds = Union(batch.Bounds, bounds);
        }
        _batches[join].Vertices += vertexCount;
        _batches[join].Indices += indexCount;
        return join;
    }

    bool Overlaps(in Batch batch, RectangleF r)
    {
        if (!Touch(batch.Bounds, r)) return false;
        for (int i = batch.First; i >= 0; i = _pieces[i].Next)
            if (Touch(_pieces[i].Bounds, r)) return true;
        return false;
    }

    // Boxes that only share an edge count as overlapping: a pixel on the edge may belong to either.
    static bool Touch(RectangleF a, RectangleF b) =>
        !a.IsEmpty && !b.IsEmpty && a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    static RectangleF Union(RectangleF a, RectangleF b) => a.IsEmpty ? b : b.IsEmpty ? a : RectangleF.Union(a, b);
}

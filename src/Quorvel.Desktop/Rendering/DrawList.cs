using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Desktop.Rendering;

/// <summary>One renderer prepared for this frame: its placement (world matrix and bounds) and distance along the view.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public PlacedMesh Placed;
    public float Depth;
    /// <summary>The GL texture the material samples.</summary>
    public uint Texture;
    /// <summary>The mesh maps its texture across its faces, so it is read per pixel.</summary>
    public bool PerPixel;
    /// <summary>The renderer moved lately: it goes after the still ones of its texture, in the order of <see cref="Rank"/>.</summary>
    public bool Moving;
    /// <summary>Where a moving renderer goes among the moving ones: a place that does not change from frame to frame.</summary>
    public int Rank;
}

/// <summary>A growable array of draw items reused from frame to frame, so preparing a frame allocates nothing.</summary>
internal sealed class DrawList
{
    DrawItem[] _items = new DrawItem[256];
    // The order is sorted as plain keys with the items' indices alongside: no comparison delegate per pair, and
    // the items, large structs, stay where they are.
    ulong[] _keys = new ulong[256];
    int[] _order = new int[256];

    public int Count { get; private set; }

    /// <summary>The items in the order they were added.</summary>
    public ref DrawItem this[int i] => ref _items[i];

    /// <summary>The items in the order of the last sort.</summary>
    public ref DrawItem InOrder(int i) => ref _items[_order[i]];

    public void Clear()
    {
        // Drop the references so renderers of unloaded scenes are not kept alive by the cache.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _items.Length);
            Array.Resize(ref _order, _items.Length);
        }
        _order[Count] = Count;
        _items[Count++] = item;
    }

    /// <summary>
    /// Opaque surfaces are grouped by texture, so each texture is one draw call, and go near to far within it so
    /// hidden pixels fail the depth test before they are shaded. Within a texture the moving surfaces come after the
    /// still ones, by rank: the still part of the batch then keeps its place from frame to frame (see
    /// <see cref="MeshBatch"/>), where an animal sorted in among them by depth would shift every surface between its
    /// old and new place, and the moving ones keep theirs while the same ones are in view.
    /// </summary>
    public void SortByTextureThenNearFirst()
    {
        for (int i = 0; i < Count; i++)
        {
            ref var item = ref _items[i];
            _keys[i] = (item.PerPixel ? 1UL << 63 : 0UL) | ((ulong)(item.Texture & 0x3FFFFFFF) << 33) | (item.Moving ? 1UL << 32 | (uint)item.Rank : Sortable(item.Depth));
        }
        Sort();
    }

    /// <summary>See-through surfaces go far to near so they blend over what lies behind them.</summary>
    public void SortFarFirst()
    {
        for (int i = 0; i < Count; i++) _keys[i] = ~Sortable(_items[i].Depth) & 0xFFFFFFFFUL;
        Sort();
    }

    void Sort()
    {
        for (int i = 0; i < Count; i++) _order[i] = i;
        _keys.AsSpan(0, Count).Sort(_order.AsSpan(0, Count));
    }

    /// <summary>A float's bits turned so that unsigned order is numeric order.</summary>
    static uint Sortable(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }
}

using System.Collections;

namespace SkyPatrol.Game.Traffic;

/// <summary>
/// The cars on one lane, kept two ways: in the order they joined the lane (what the lane logic walks, and what
/// decides which of several cars in a window answers a blocking check), and sorted by progress, so the cars in
/// a window are found by a binary search instead of a walk over the whole lane. An entry's progress setter
/// moves it within the sorted order, so the order holds however the progress changes.
/// </summary>
public sealed class LaneVehicleList : IReadOnlyList<AIVehicleLaneData>
{
    readonly List<AIVehicleLaneData> _joined;
    AIVehicleLaneData[] _byProgress;
    long _nextStamp;
    // Entries whose progress is not a number have no place in the order; while there are any the lane is walked.
    int _unordered;

    public LaneVehicleList() : this(4) { }

    public LaneVehicleList(int capacity)
    {
        capacity = Math.Max(capacity, 1);
        _joined = new List<AIVehicleLaneData>(capacity);
        _byProgress = new AIVehicleLaneData[capacity];
    }

    public int Count => _joined.Count;

    /// <summary>The entry at <paramref name="index"/> in joining order.</summary>
    public AIVehicleLaneData this[int index] => _joined[index];

    /// <summary>Appends an entry (it joins the lane last). An entry belongs to one lane at a time.</summary>
    public void Add(AIVehicleLaneData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Lane != null) throw new InvalidOperationException("Car " + entry.VehicleID + " is already on a lane");
        entry.Lane = this;
        entry.JoinStamp = _nextStamp++;
        _joined.Add(entry);
        int n = _joined.Count - 1;
        if (_byProgress.Length <= n) Array.Resize(ref _byProgress, _byProgress.Length * 2);
        // Among equal progress the newest goes last; any place among equals would do.
        float p = entry.VehicleProgress;
        int slot = n;
        while (slot > 0 && !(_byProgress[slot - 1].VehicleProgress <= p)) { _byProgress[slot] = _byProgress[slot - 1]; _byProgress[slot].SortSlot = slot; slot--; }
        _byProgress[slot] = entry;
        entry.SortSlot = slot;
        if (float.IsNaN(p)) _unordered++;
    }

    /// <summary>Removes the entry at <paramref name="index"/> in joining order.</summary>
    public void RemoveAt(int index)
    {
        var entry = _joined[index];
        _joined.RemoveAt(index);
        int n = _joined.Count;
        for (int s = entry.SortSlot; s < n; s++) { _byProgress[s] = _byProgress[s + 1]; _byProgress[s].SortSlot = s; }
        _byProgress[n] = null;
        if (float.IsNaN(entry.VehicleProgress) && --_unordered == 0) Resort();
        entry.Lane = null;
        entry.SortSlot = -1;
    }

    public bool Remove(AIVehicleLaneData entry)
    {
        if (entry == null || entry.Lane != this) return false;
        RemoveAt(_joined.IndexOf(entry));
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < _joined.Count; i++) { _joined[i].Lane = null; _joined[i].SortSlot = -1; }
        Array.Clear(_byProgress, 0, _joined.Count);
        _joined.Clear();
        _unordered = 0;
    }

    public bool Contains(AIVehicleLaneData entry) => entry != null && entry.Lane == this;

    public int IndexOf(AIVehicleLaneData entry) => Contains(entry) ? _joined.IndexOf(entry) : -1;

    public bool Exists(Predicate<AIVehicleLaneData> match) => _joined.Exists(match);

    public List<AIVehicleLaneData>.Enumerator GetEnumerator() => _joined.GetEnumerator();
    IEnumerator<AIVehicleLaneData> IEnumerable<AIVehicleLaneData>.GetEnumerator() => _joined.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _joined.GetEnumerator();

    // ---------------- the progress order ----------------

    /// <summary>The entry at <paramref name="slot"/> in progress order (slot 0 is the furthest back).</summary>
    public AIVehicleLaneData ByProgress(int slot) => _byProgress[slot];

    /// <summary>True while some entry's progress is not a number (the order then cannot answer for it).</summary>
    public bool HasUnorderedEntries => _unordered > 0;

    /// <summary>The first slot in progress order whose progress is above <paramref name="progress"/> (Count when none is).</summary>
    public int FirstSlotAbove(float progress)
    {
        int lo = 0, hi = _joined.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_byProgress[mid].VehicleProgress > progress) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>An entry's progress changed from <paramref name="old"/>: move it to its place in the order.</summary>
    internal void Moved(AIVehicleLaneData entry, float old)
    {
        float p = entry.VehicleProgress;
        bool wasNaN = float.IsNaN(old), isNaN = float.IsNaN(p);
        if (wasNaN != isNaN) _unordered += isNaN ? 1 : -1;
        if (isNaN) return;
        // Others may have moved past it while it had no place: put the whole lane in order again.
        if (wasNaN) { if (_unordered == 0) Resort(); return; }
        int s = entry.SortSlot, n = _joined.Count;
        // Cars keep their order along a lane, so this is nearly always no move or a swap with a neighbour.
        while (s + 1 < n && _byProgress[s + 1].VehicleProgress < p) { _byProgress[s] = _byProgress[s + 1]; _byProgress[s].SortSlot = s; s++; }
        while (s > 0 && _byProgress[s - 1].VehicleProgress > p) { _byProgress[s] = _byProgress[s - 1]; _byProgress[s].SortSlot = s; s--; }
        _byProgress[s] = entry;
        entry.SortSlot = s;
    }

    void Resort()
    {
        int n = _joined.Count;
        for (int i = 1; i < n; i++)
        {
            var e = _byProgress[i];
            int j = i;
            while (j > 0 && _byProgress[j - 1].VehicleProgress > e.VehicleProgress) { _byProgress[j] = _byProgress[j - 1]; j--; }
            _byProgress[j] = e;
        }
        for (int i = 0; i < n; i++) _byProgress[i].SortSlot = i;
    }
}

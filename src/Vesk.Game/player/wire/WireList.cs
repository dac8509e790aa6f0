namespace _JX_;

/// <summary>A record that reads itself from a body reader standing at its first byte.</summary>
public interface IWireRecord
{
    void ReadBin(BinaryReader reader);
}

/// <summary>Counted lists of the wire: an i32 count, then that many records back to back.</summary>
public static class WireList
{
    /// <summary>
    /// Clears <paramref name="list"/> and reads a counted list into it, record by record. The count comes from
    /// the peer, so it never sizes anything: a body that ends early raises end-of-data with the records read
    /// so far kept, and a count of 0 or below reads nothing more.
    /// </summary>
    public static void Read<T>(BinaryReader reader, List<T> list) where T : IWireRecord, new()
    {
        list.Clear();
        var count = reader.ReadInt32();
        for (var n = 0; n < count; n++)
        {
            var record = new T();
            record.ReadBin(reader);
            list.Add(record);
        }
    }
}

namespace _JX_;

/// <summary>A 7-byte date of the wire: u16 year, then month, date, hour, minute and second as u8.</summary>
public sealed class NetDateTime : IWireRecord
{
    static readonly DateTime Default = new(2000, 1, 1, 0, 0, 0);

    public ushort m_YY = 2000;
    public byte m_MM = 1;
    public byte m_DD = 1;
    public byte m_HH;
    public byte m_MI;
    public byte m_SS;

    public NetDateTime()
    {
    }

    public NetDateTime(DateTime value) => SetDateTime(value);

    public NetDateTime(ushort year, byte month, byte date, byte hour, byte minute, byte second)
    {
        m_YY = year;
        m_MM = month;
        m_DD = date;
        m_HH = hour;
        m_MI = minute;
        m_SS = second;
    }

    public void ReadBin(BinaryReader reader)
    {
        m_YY = reader.ReadUInt16();
        m_MM = reader.ReadByte();
        m_DD = reader.ReadByte();
        m_HH = reader.ReadByte();
        m_MI = reader.ReadByte();
        m_SS = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_YY);
        writer.Write(m_MM);
        writer.Write(m_DD);
        writer.Write(m_HH);
        writer.Write(m_MI);
        writer.Write(m_SS);
    }

    public void SetDateTime(DateTime value)
    {
        m_YY = (ushort)value.Year;
        m_MM = (byte)value.Month;
        m_DD = (byte)value.Day;
        m_HH = (byte)value.Hour;
        m_MI = (byte)value.Minute;
        m_SS = (byte)value.Second;
    }

    /// <summary>
    /// The date the six parts name. Parts are stored as received, so a date that cannot exist
    /// (month 13, day 0, hour 24 ...) gives 2000-01-01 00:00:00 instead of failing the caller.
    /// </summary>
    public DateTime GetDateTime()
    {
        if (m_YY == 0 || m_MM == 0 || m_DD == 0 || m_MM > 12 || m_HH > 23 || m_MI > 59 || m_SS > 59) return Default;
        if (m_YY > 9999 || m_DD > DateTime.DaysInMonth(m_YY, m_MM)) return Default;
        return new DateTime(m_YY, m_MM, m_DD, m_HH, m_MI, m_SS);
    }

    public NetDateTime Copy() => new(m_YY, m_MM, m_DD, m_HH, m_MI, m_SS);
}

using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace ZEB;

/// <summary>
/// Converts records of a fixed layout to and from their bytes: fields in declaration order at their natural
/// alignment. Only records whose every field lies inline are converted (numbers, enumerations, nested such
/// structures, and texts and arrays marshalled by value at a fixed length): a field marshalled as a reference
/// would be written as an address of this process, and read back as an address taken from the bytes.
/// </summary>
public static class MarshalHelper
{
    static readonly ConcurrentDictionary<Type, int> s_fixedSizes = new();

    /// <summary>The packed size of a record class (given as its type) or of a record.</summary>
    public static int GetManagedDataSize(object managedData) =>
        FixedLayoutSize(managedData as Type ?? managedData.GetType());

    /// <summary>The packed size of a record class of fixed layout; an argument error names what is not fixed.</summary>
    public static int FixedLayoutSize(Type type)
    {
        if (s_fixedSizes.TryGetValue(type, out var size)) return size;
        CheckRecord(type);
        size = Marshal.SizeOf(type);
        s_fixedSizes.TryAdd(type, size);
        return size;
    }

    /// <summary>A new array of the packed size holding the record, or null after an error line.</summary>
    public static byte[]? RawSerialize<T>(T managedData)
    {
        try
        {
            var rawData = new byte[FixedLayoutSize(managedData!.GetType())];
            return RawSerialize(managedData, rawData, 0, out _) ? rawData : null;
        }
        catch (Exception e)
        {
            return SerializeFailed<byte[]>(e, managedData);
        }
    }

    public static bool RawSerialize<T>(T managedData, byte[] rawData, out int marshaledSize) =>
        RawSerialize(managedData, rawData, 0, out marshaledSize);

    /// <summary>Writes the record into <paramref name="rawData"/> at <paramref name="beginIndex"/>; false after an error line when it is not a fixed record or does not fit.</summary>
    public static bool RawSerialize<T>(T managedData, byte[] rawData, int beginIndex, out int marshaledSize)
    {
        marshaledSize = 0;
        try
        {
            ArgumentNullException.ThrowIfNull(managedData);
            var size = FixedLayoutSize(managedData.GetType());
            if (beginIndex < 0 || rawData.Length - beginIndex < size)
                throw new ArgumentOutOfRangeException(nameof(rawData), "Record of " + size + " bytes does not fit at " + beginIndex + " of " + rawData.Length);
            var pin = GCHandle.Alloc(rawData, GCHandleType.Pinned);
            try
            {
                Marshal.StructureToPtr(managedData, Marshal.UnsafeAddrOfPinnedArrayElement(rawData, beginIndex), false);
            }
            finally
            {
                pin.Free();
            }
            marshaledSize = size;
            return true;
        }
        catch (Exception e)
        {
            return SerializeFailed<bool>(e, managedData);
        }
    }

    /// <summary>A record of the class made from the first bytes of <paramref name="RawData"/>; null when they are fewer than its packed size.</summary>
    public static object? RawDeSerialize(byte[] RawData, Type managedDataType)
    {
        var size = FixedLayoutSize(managedDataType);
        if (RawData.Length < size) return null;
        var pin = GCHandle.Alloc(RawData, GCHandleType.Pinned);
        try
        {
            return Marshal.PtrToStructure(pin.AddrOfPinnedObject(), managedDataType);
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>
    /// The same from <paramref name="beginIndex"/>, through the caller's unmanaged block, which is replaced by a
    /// larger one when the record needs more room; null when the bytes from there are fewer than its packed size.
    /// </summary>
    public static object? RawDeSerialize(byte[] RawData, Type managedDataType, int beginIndex, ref IntPtr allocatedBuffer, ref int allocatedBufferSize)
    {
        var size = FixedLayoutSize(managedDataType);
        if (beginIndex < 0 || RawData.Length - beginIndex < size) return null;
        if (allocatedBuffer == IntPtr.Zero || allocatedBufferSize < size)
        {
            var larger = AllocGlobalHeap(size);
            DeAllocGlobalHeap(allocatedBuffer);
            allocatedBuffer = larger;
            allocatedBufferSize = size;
        }
        Marshal.Copy(RawData, beginIndex, allocatedBuffer, size);
        return Marshal.PtrToStructure(allocatedBuffer, managedDataType);
    }

    public static IntPtr AllocGlobalHeap(int size) => Marshal.AllocHGlobal(size);

    public static void DeAllocGlobalHeap(IntPtr buffer)
    {
        if (buffer != IntPtr.Zero) Marshal.FreeHGlobal(buffer);
    }

    static TResult? SerializeFailed<TResult>(Exception e, object? managedData)
    {
        LogManager.Instance?.WriteException(e, "Object({0}) Marshal serialize failed", managedData?.GetType().Name);
        return default;
    }

    static void CheckRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsGenericType || type.IsAbstract || type.IsInterface)
            throw new ArgumentException(type + " is not a record of fixed layout");
        if (!type.IsValueType && type.IsAutoLayout)
            throw new ArgumentException(type + " has no fixed layout: mark it [StructLayout(LayoutKind.Sequential)]");
        CheckFields(type, type.Name);
    }

    static void CheckFields(Type type, string path)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var where = path + "." + field.Name;
            var fieldType = field.FieldType;
            var marshalAs = field.GetCustomAttribute<MarshalAsAttribute>();
            if (fieldType == typeof(string))
            {
                if (marshalAs is { Value: UnmanagedType.ByValTStr, SizeConst: > 0 }) continue;
                throw new ArgumentException(where + " is a text marshalled as a reference; hold it inline with [MarshalAs(UnmanagedType.ByValTStr, SizeConst = n)]");
            }
            if (fieldType.IsArray)
            {
                if (marshalAs is { Value: UnmanagedType.ByValArray, SizeConst: > 0 } && fieldType.GetArrayRank() == 1)
                {
                    CheckInline(fieldType.GetElementType()!, where + "[]");
                    continue;
                }
                throw new ArgumentException(where + " is an array marshalled as a reference; hold it inline with [MarshalAs(UnmanagedType.ByValArray, SizeConst = n)]");
            }
            CheckInline(fieldType, where);
        }
    }

    static void CheckInline(Type type, string where)
    {
        if (type == typeof(IntPtr) || type == typeof(UIntPtr) || type.IsPointer || type.IsByRef || type.IsFunctionPointer)
            throw new ArgumentException(where + " holds an address");
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return;
        if (type.IsValueType)
        {
            CheckFields(type, where);
            return;
        }
        throw new ArgumentException(where + " is a reference (" + type.Name + ")");
    }
}

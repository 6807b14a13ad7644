using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tebrin.Core.Tools;

/// <summary>A structure: its instance fields in declaration order (or the listed properties of the
/// rectangles).
///
/// A structure whose encoding is its own bytes (only numbers, laid out in encoding order without gaps,
/// on a little-endian machine: Vector3, Quaternion, the rectangles) is copied whole instead of member
/// by member. That is found once, when the plan is built, by decoding a pattern of distinct bytes member
/// by member and comparing the value's memory with the pattern.</summary>
internal sealed class StructPlan<T> : CodecPlan<T>, IFillable, ISettledPlan where T : struct
{
    // Raw copies are tried for structures up to this size: the pattern's bytes (1, 2, 3 ...) stay
    // distinct and never make a float or double NaN, whose bits a copy through a register might change.
    private const int RawLimit = 64;

    internal MemberPlan<T>[] Members = [];

    private int _rawSize;

    MemberInfo[] IFillable.Members => Members.Select(m => m.Member).ToArray();

    void IFillable.Fill(object target, ByteBuffer buffer, int from) => FillBoxed(target, buffer, from);

    private int _minSize = -1;

    internal override int MinSize => MemberSizes.Sum(Members, ref _minSize);

    internal override bool CopiesWhole => _rawSize > 0;

    internal override void Write(CodecWriter writer, T value)
    {
        CodecDepth.Enter();
        if (_rawSize > 0) writer.WriteRaw(value);
        else
        {
            foreach (var member in Members) member.Write(writer, ref value);
        }
        CodecDepth.Leave();
    }

    internal override T Read(ByteBuffer buffer)
    {
        if (_rawSize > 0)
        {
            CodecDepth.Enter();
            var value = MemoryMarshal.Read<T>(buffer.Take(_rawSize));
            CodecDepth.Leave();
            return value;
        }
        T filled = default;
        Fill(ref filled, buffer, 0);
        return filled;
    }

    internal void Fill(ref T value, ByteBuffer buffer, int from) => MemberPlans.Fill(Members, ref value, buffer, from);

    internal void FillBoxed(object box, ByteBuffer buffer, int from) => Fill(ref Unsafe.Unbox<T>(box), buffer, from);

    void ISettledPlan.Settle()
    {
        var size = Unsafe.SizeOf<T>();
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() || size > RawLimit || MinSize != size) return;
        foreach (var member in Members)
        {
            if (!member.CopiesBitwise) return;
        }
        var pattern = new byte[size];
        for (var i = 0; i < size; i++) pattern[i] = (byte)(i + 1);
        T value = default;
        Fill(ref value, ByteBuffer.Wrap(pattern), 0);
        if (MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref value)).SequenceEqual(pattern)) _rawSize = size;
    }
}

/// <summary>A plan with a last step once its members are set.</summary>
internal interface ISettledPlan
{
    void Settle();
}

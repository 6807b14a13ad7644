/*
 * Turns a type into its plan and serves the composite plans while they run. For and ForDeclared
 * answer from the published caches; a miss goes through Build, which takes Gate and runs ExactPlan
 * or DeclaredPlan. These call each other through elements and members and collect their results in
 * Building and BuildingDeclared, and the outermost Build publishes the results together. Records
 * and structures get one MemberPlan per member, with compiled accessors. The rest resolves type
 * names found in the bytes, checks counts and makes the exceptions for nulls.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tebrin.Core.Tools;

// Builds and caches the plan of each type. Plans are built under one lock and published when complete,
// so a transport thread and the main thread may ask for the same new type together.
//
// Member order. Reflection does not promise declaration order, so the order is made explicit: the
// properties (or fields) declared by each class in the chain, most derived class first, each class's
// members sorted by metadata token. The C# compiler emits a type's member definitions in source
// declaration order, so their tokens ascend in that order (auto-property backing fields included).
internal static class CodecPlans
{
    /// <summary>
    /// Keyed by exact type, while MemberPlans is keyed by declared type, and one type can have a
    /// different plan in each: an unsealed record class has its RecordPlan here and a
    /// RuntimeTypePlan around it there.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CodecPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, CodecPlan> MemberPlans = new();
    private static readonly ConcurrentDictionary<Type, (string Name, string Assembly)> Names = new();
    /// <summary>
    /// A null answer is cached as well, so a name that was once refused stays refused for that
    /// declared type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Declared, string Name, string Assembly), Type?> Resolved = new();
    /// <summary>
    /// Plans under construction, touched only while Gate is held. A record is entered before its
    /// members are made, so a member of the same type finds it here and the recursion ends.
    /// </summary>
    private static readonly Dictionary<Type, CodecPlan> Building = [];
    private static readonly Dictionary<Type, CodecPlan> BuildingDeclared = [];
    private static readonly object Gate = new();

    /// <summary>The plan that encodes a value whose run-time type is <paramref name="type"/>.</summary>
    internal static CodecPlan For(Type type) => Plans.TryGetValue(type, out var plan) ? plan : BuildExact(type);

    /// <summary>The plan of a member (property, field, element) declared with <paramref name="type"/>.</summary>
    internal static CodecPlan ForDeclared(Type type) => MemberPlans.TryGetValue(type, out var plan) ? plan : BuildDeclared(type);

    // Apart from the look-ups above, whose lambdas would otherwise be allocated on every call.
    private static CodecPlan BuildExact(Type type) => Build(() => ExactPlan(type));

    /// <summary>
    /// Like BuildExact, runs its look-up again under the lock, so a thread that waited while
    /// another built the same type gets the published plan.
    /// </summary>
    private static CodecPlan BuildDeclared(Type type) => Build(() => DeclaredPlan(type));

    /// <summary>
    /// The cast holds because the plan made for a type derives from CodecPlan of that same type,
    /// wrapped or not.
    /// </summary>
    internal static CodecPlan<T> ForDeclared<T>() => (CodecPlan<T>)ForDeclared(typeof(T));

    /// <summary>
    /// This order is the order of the bytes, so moving, adding or removing a property changes the
    /// encoding. If B declares X then Y and its base A declares Z, the result is X, Y, Z.
    /// </summary>
    internal static PropertyInfo[] OrderedProperties(Type type)
    {
        var result = new List<PropertyInfo>();
        // Each level is asked for its own properties alone, which keeps the class order fixed and
        // lets the token sort work within one class.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            result.AddRange(t.GetProperties(SerializeTools.PropertyBindingFlags | BindingFlags.DeclaredOnly)
                .Where(p => p.GetIndexParameters().Length == 0)
                .OrderBy(p => p.MetadataToken));
        }
        return result.ToArray();
    }

    /// <summary>
    /// No walk up the base types is needed for structures, since System.ValueType has no instance
    /// fields.
    /// </summary>
    internal static FieldInfo[] OrderedFields(Type type) =>
        type.GetFields(SerializeTools.FieldBindingFlags | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// AbstractPlan writes this pair and ResolveNamedType looks it up again, so both must use the
    /// full name and the assembly's simple name.
    /// </summary>
    internal static (string Name, string Assembly) TypeNames(Type type) =>
        Names.GetOrAdd(type, static t => (t.FullName ?? t.Name, t.Assembly.GetName().Name ?? ""));

    /// <summary>The type named in the bytes, when it is one of the program's own record types and can stand
    /// in the declared type; otherwise null. Only assemblies already loaded are searched.</summary>
    internal static Type? ResolveNamedType(Type declared, string name, string assembly) =>
        Resolved.GetOrAdd((declared, name, assembly), static key =>
        {
            var (declaredType, typeName, assemblyName) = key;
            // Tested first, so a name from any other assembly is turned away before the loaded
            // assemblies are searched.
            if (!IsOwnAssembly(assemblyName, declaredType)) return null;
            foreach (var candidate in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Several loaded assemblies can share a simple name, so a failed test moves on to
                // the next candidate and does not end the search.
                if (!string.Equals(candidate.GetName().Name, assemblyName, StringComparison.Ordinal)) continue;
                var type = candidate.GetType(typeName, throwOnError: false);
                if (type is null || !type.IsClass || type.IsAbstract || !declaredType.IsAssignableFrom(type)) continue;
                // Only a public parameterless constructor counts, the same condition under which
                // BuildRecord fills Create; without it RecordPlan.Read would throw.
                if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                return type;
            }
            return null;
        });

    /// <summary>
    /// Runs before an array or list is allocated, so a large count with few bytes behind it costs
    /// no memory. For example, 1000 ints need 4000 bytes; with 100 left this throws, with exactly
    /// 4000 it passes.
    /// </summary>
    internal static void CheckCount(int count, CodecPlan element, ByteBuffer buffer)
    {
        var min = element.MinSize;
        // With a minimum of 0 the product below would be 0 and any count would pass. This applies
        // to a count of 0 too.
        if (min == 0) throw new NotSupportedException("array and list elements must take at least one byte");
        // Multiplied as long, because count times size can exceed the int range.
        if ((long)count * min > buffer.Remaining)
            throw new EndOfStreamException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"a count of {count} elements needs at least {(long)count * min} bytes, {buffer.Remaining} left"));
    }

    /// <summary>
    /// Returned and not thrown, so that callers can write it after ?? throw.
    /// </summary>
    internal static InvalidOperationException NullValue(Type type) =>
        new("a null " + type.Name + " cannot be encoded");

    internal static InvalidOperationException NullMember(MemberInfo member) =>
        new("member " + member.DeclaringType?.Name + "." + member.Name + " is null; records must not hold null");

    /// <summary>
    /// The comparison is ordinal, so letter case matters. The last test lets a derived type live in
    /// the same assembly as the declared type.
    /// </summary>
    private static bool IsOwnAssembly(string assemblyName, Type declared) =>
        assemblyName.StartsWith("Pelmora", StringComparison.Ordinal)
        || assemblyName.StartsWith("Platform", StringComparison.Ordinal)
        || string.Equals(assemblyName, declared.Assembly.GetName().Name, StringComparison.Ordinal);

    /// <summary>
    /// Runs make under the lock and publishes everything it built, or nothing. If make throws, the
    /// finally drops the unfinished plans and the next request starts afresh.
    /// </summary>
    private static CodecPlan Build(Func<CodecPlan> make)
    {
        lock (Gate)
        {
            // True when nothing is under construction. Only such a call may publish and clear,
            // since an inner one would expose records whose members are not yet set.
            var outermost = Building.Count == 0;
            try
            {
                var plan = make();
                if (outermost)
                {
                    // MemberSizes.Sum stores 0 while it adds up. Taken here under the lock, that
                    // passing 0 cannot be seen by another thread, where CheckCount would reject
                    // the element type.
                    foreach (var built in Building.Values) _ = built.MinSize; // settle sums before anyone reads them
                    foreach (var (type, built) in Building) Plans.TryAdd(type, built);
                    foreach (var (type, built) in BuildingDeclared) MemberPlans.TryAdd(type, built);
                }
                return plan;
            }
            finally
            {
                if (outermost)
                {
                    Building.Clear();
                    BuildingDeclared.Clear();
                }
            }
        }
    }

    /// <summary>
    /// Picks how a member copes with values of other types. Abstract classes and interfaces get a
    /// plan that writes the type's name, unsealed classes one that looks at the run-time type when
    /// writing, and the rest, such as int, string, int[] or List&lt;int&gt;, their exact plan.
    /// </summary>
    private static CodecPlan DeclaredPlan(Type type)
    {
        if (MemberPlans.TryGetValue(type, out var cached) || BuildingDeclared.TryGetValue(type, out cached)) return cached;
        CodecPlan plan;
        if (!type.IsValueType && (type.IsAbstract || type.IsInterface))
        {
            // This branch does not pass through ExactPlan, which makes the same check for the
            // others.
            Reject(type);
            plan = Make(typeof(AbstractPlan<>), type);
        }
        else if (type.IsClass && !type.IsSealed && !type.IsArray && type != typeof(string)
                 && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            plan = Make(typeof(RuntimeTypePlan<>), type, ExactPlan(type));
        else plan = ExactPlan(type);
        // May replace an entry made during the recursion. A record Node with a Node property
        // stores one wrapper while its members are built and a second here; both wrap the same
        // RecordPlan.
        BuildingDeclared[type] = plan;
        return plan;
    }

    /// <summary>
    /// The tests run from special to general, and their order matters: a type that none of the
    /// earlier ones claims ends as a structure or a record.
    /// </summary>
    private static CodecPlan ExactPlan(Type type)
    {
        if (Plans.TryGetValue(type, out var plan) || Building.TryGetValue(type, out plan)) return plan;
        Reject(type);
        // Has to come before the switch, because Type.GetTypeCode gives an enumeration the code of
        // its underlying type and it would get the plain number's plan.
        if (type.IsEnum) return Register(type, Make(typeof(EnumPlan<>), type));
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return Register(type, new BoolPlan());
            case TypeCode.Byte: return Register(type, new BytePlan());
            case TypeCode.Int16: return Register(type, new Int16Plan());
            case TypeCode.UInt16: return Register(type, new UInt16Plan());
            case TypeCode.Int32: return Register(type, new Int32Plan());
            case TypeCode.UInt32: return Register(type, new UInt32Plan());
            case TypeCode.Int64: return Register(type, new Int64Plan());
            case TypeCode.UInt64: return Register(type, new UInt64Plan());
            case TypeCode.Single: return Register(type, new SinglePlan());
            case TypeCode.Double: return Register(type, new DoublePlan());
            case TypeCode.String: return Register(type, new StringPlan());
        }
        // Big strings and big byte blocks are classes too; without these two tests they would fall
        // through to BuildRecord and be encoded property by property.
        if (typeof(BigString).IsAssignableFrom(type)) return Register(type, Make(typeof(BigStringPlan<>), type));
        if (typeof(BigBytes).IsAssignableFrom(type)) return Register(type, Make(typeof(BigBytesPlan<>), type));
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type);
            var element = type.GetElementType()!;
            // The element gets its declared plan, so an element of a derived or abstract type is
            // handled as a member would be.
            return Register(type, Make(typeof(ArrayPlan<>), element, DeclaredPlan(element)));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return Register(type, Make(typeof(ListPlan<>), element, DeclaredPlan(element)));
        }
        // Standing before the generic test, this admits generic structures, while generic classes
        // other than List<> are refused.
        if (type.IsValueType) return BuildStruct(type);
        if (type.IsGenericType) throw Unsupported(type);
        return BuildRecord(type);
    }

    /// <summary>
    /// Many of these are value types missing from the switch in ExactPlan, so without this check
    /// DateTime or char would be taken apart field by field as a structure.
    /// </summary>
    private static void Reject(Type type)
    {
        if (type == typeof(object) || type == typeof(char) || type == typeof(sbyte) || type == typeof(decimal)
            || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan)
            || type == typeof(IntPtr) || type == typeof(UIntPtr) || type.IsPointer || type.IsByRef
            || Nullable.GetUnderlyingType(type) is not null || typeof(Delegate).IsAssignableFrom(type)
            || type.IsGenericTypeDefinition || type.ContainsGenericParameters)
            throw Unsupported(type);
    }

    private static NotSupportedException Unsupported(Type type) =>
        new("type " + type.FullName + " is not supported by the member-order codec");

    private static CodecPlan Register(Type type, CodecPlan plan)
    {
        Building[type] = plan;
        return plan;
    }

    /// <summary>
    /// Both visibility flags are needed: most plans declare an internal constructor, while
    /// RecordPlan declares none and so has a public one.
    /// </summary>
    private static CodecPlan Make(Type generic, Type argument, params object[] args) =>
        (CodecPlan)Activator.CreateInstance(generic.MakeGenericType(argument),
            BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null)!;

    private static CodecPlan BuildRecord(Type type)
    {
        var plan = Make(typeof(RecordPlan<>), type);
        // Must precede MakeMember, which comes back here for a type that contains itself, directly
        // or through a list, and would otherwise recurse without end.
        Register(type, plan);
        var properties = OrderedProperties(type);
        foreach (var property in properties)
        {
            // The getter must be public, but the setter may be private.
            if (property.GetSetMethod(nonPublic: true) is null || property.GetGetMethod() is null)
                throw new NotSupportedException("property " + type.Name + "." + property.Name + " cannot be both read and written; records need read-write properties");
        }
        var members = properties.Select(p => MakeMember(type, p, p.PropertyType)).ToArray();
        // Without a public parameterless constructor Create is null: the type can still be
        // encoded, and Read throws.
        var create = type.GetConstructor(Type.EmptyTypes) is { } ctor && ctor.IsPublic
            ? Expression.Lambda(typeof(Func<>).MakeGenericType(type), Expression.New(ctor)).Compile()
            : null;
        // The closed type is known only at run time, so the three fields are set by name. Renaming
        // Members, Properties or Create in RecordPlan compiles but fails here.
        typeof(RecordPlan<>).MakeGenericType(type).GetField("Members", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(plan, TypedArray(type, members));
        // The same array the members were made from, so index i means the same property in
        // Properties and in Members; IFillable shows the one and fills by the other.
        typeof(RecordPlan<>).MakeGenericType(type).GetField("Properties", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(plan, properties);
        typeof(RecordPlan<>).MakeGenericType(type).GetField("Create", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(plan, create);
        return plan;
    }

    /// <summary>
    /// A type listed in ValueTypeProperties is encoded by those properties in the listed order, any
    /// other by its fields in token order.
    /// </summary>
    private static CodecPlan BuildStruct(Type type)
    {
        var plan = Make(typeof(StructPlan<>), type);
        Register(type, plan);
        object[] members;
        if (SerializeTools.ValueTypeProperties.TryGetValue(type, out var listed))
            members = listed.Select(p => MakeMember(type, p, p.PropertyType)).ToArray();
        else
        {
            var fields = SerializeTools.ValueTypeFileds.GetOrAdd(type, OrderedFields);
            members = fields.Select(f => MakeMember(type, f, f.FieldType)).ToArray();
        }
        typeof(StructPlan<>).MakeGenericType(type).GetField("Members", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(plan, TypedArray(type, members));
        ((ISettledPlan)plan).Settle();
        return plan;
    }

    /// <summary>
    /// An object[] cannot be stored in a field of type MemberPlan&lt;TOwner&gt;[], so the members
    /// are copied into an array of the closed type.
    /// </summary>
    private static Array TypedArray(Type owner, object[] members)
    {
        var array = Array.CreateInstance(typeof(MemberPlan<>).MakeGenericType(owner), members.Length);
        for (var i = 0; i < members.Length; i++) array.SetValue(members[i], i);
        return array;
    }

    /// <summary>
    /// Builds the value's plan first, then a getter and a setter compiled for exactly this owner
    /// and value type, so that reading a member later needs no boxing.
    /// </summary>
    private static object MakeMember(Type owner, MemberInfo member, Type valueType)
    {
        var valuePlan = DeclaredPlan(valueType);
        // Passed by reference so that setting a member of a structure changes the caller's value
        // and not a copy.
        var ownerParam = Expression.Parameter(owner.MakeByRefType(), "owner");
        var valueParam = Expression.Parameter(valueType, "value");
        Expression access = member is PropertyInfo p ? Expression.Property(ownerParam, p) : Expression.Field(ownerParam, (FieldInfo)member);
        var getter = Expression.Lambda(typeof(MemberGetter<,>).MakeGenericType(owner, valueType), access, ownerParam).Compile();
        Delegate setter;
        if (member is FieldInfo { IsInitOnly: true } readonlyField)
            setter = ReadonlyFieldSetter(owner, valueType, readonlyField);
        else
            setter = Expression.Lambda(typeof(MemberSetter<,>).MakeGenericType(owner, valueType),
                Expression.Assign(access, valueParam), ownerParam, valueParam).Compile();
        // Null means decoding goes on. With a check value of 1, a decoded 1 continues; a decoded 0
        // is still stored, then the owner's later members keep what they had. MemberPlan.Write
        // does not consult it.
        var goOn = member.GetCustomAttribute<StopDecodeIfNotEqualAttribute>() is { } stop
            ? typeof(CodecPlans).GetMethod(nameof(ContinueWhenEqual), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(valueType).Invoke(null, [stop.CheckValue])
            : null;
        return Activator.CreateInstance(typeof(MemberPlan<,>).MakeGenericType(owner, valueType),
            BindingFlags.Instance | BindingFlags.NonPublic, null, [member, getter, setter, valuePlan, goOn], null)!;
    }

    // Readonly fields cannot be assigned by a compiled expression; they are set through the field itself
    // (rare: only structures declared readonly use them).
    private static Delegate ReadonlyFieldSetter(Type owner, Type valueType, FieldInfo field) =>
        (Delegate)typeof(CodecPlans).GetMethod(nameof(MakeReadonlySetter), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(owner, valueType).Invoke(null, [field])!;

    private static MemberSetter<TOwner, TValue> MakeReadonlySetter<TOwner, TValue>(FieldInfo field) =>
        (ref TOwner owner, TValue value) =>
        {
            // FieldInfo.SetValue works on an object, so a structure passed directly would be boxed
            // and the change lost with the box. The box is kept, changed and copied back.
            object box = owner!;
            field.SetValue(box, value);
            owner = (TOwner)box;
        };

    private static Func<TValue, bool> ContinueWhenEqual<TValue>(object checkValue) =>
        value => ValuesEqual(value, checkValue);

    /// <summary>Numbers and enumerations compare by value whatever their width; other values by Equals.</summary>
    internal static bool ValuesEqual(object? value, object? checkValue)
    {
        // Equals on boxed values is false for a byte 1 and an int 1; as decimals they match. If
        // either side is not a number, Equals decides.
        if (AsNumber(value) is { } a && AsNumber(checkValue) is { } b) return a == b;
        return Equals(value, checkValue);
    }

    /// <summary>
    /// Decimal holds every 64-bit integer exactly. The bound on double stays under decimal's
    /// maximum of about 7.92e28, beyond which the cast would throw; larger doubles, NaN and
    /// infinities give null.
    /// </summary>
    private static decimal? AsNumber(object? value) => value switch
    {
        null => null,
        bool b => b ? 1 : 0,
        Enum e => Convert.ToDecimal(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture),
        byte or sbyte or short or ushort or int or uint or long or ulong => Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture),
        float f when float.IsFinite(f) => (decimal)f,
        double d when double.IsFinite(d) && Math.Abs(d) < 7.9e28 => (decimal)d,
        _ => null,
    };
}

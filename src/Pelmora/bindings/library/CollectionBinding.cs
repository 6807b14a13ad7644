// The collections the bound classes hand out (module System.Collections): the enumerator, read-only
// collections, generic lists, dictionaries, their key-value pairs and their key and value collections.
// Indexes are 0-based as in C#; ToTable() copies the items into a Lua sequence; #list is the count.
using System.Collections;
using System.Collections.ObjectModel;
using Platform.Lua;

/// <summary>
/// Binds generic collections once per open type, so one set of functions serves List&lt;int&gt; and
/// List&lt;string&gt; alike. Since the element type is unknown at compile time, the functions work
/// through IList, IDictionary and ICollection, read the type arguments by reflection and convert
/// script values with ScriptValues.To before they touch the collection. ReadMembers adds the
/// reading functions shared by lists, read-only collections and the key and value collections.
/// Enumeration goes through ScriptEnumerator, and a dictionary's items come out as key-value pairs
/// that Part reads.
/// </summary>
internal static class CollectionBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("Collections");
        r.BeginClass<ScriptEnumerator>("Enumerator");
        r.MethodFunc<ScriptEnumerator, bool>("MoveNext", e => e.MoveNext());
        r.Method<ScriptEnumerator>("Reset", e => e.Reset());
        // The enumerators of lists and dictionaries throw when Current is read before the first
        // MoveNext or after the last item, so scripts must test MoveNext first.
        r.Variable("Current", c => c.Push(c.CheckTarget<ScriptEnumerator>("Current").Current));
        r.EndClass();

        r.BeginClass(typeof(ReadOnlyCollection<>), "ReadOnlyCollection");
        ReadMembers(r);
        r.EndClass();

        r.BeginClass(typeof(List<>), "List");
        ReadMembers(r);
        r.Function("Set", c =>
        {
            c.CheckCount(3);
            var list = c.CheckSelf<IList>();
            // The index is checked before the value is converted, so a call with both wrong
            // reports the index.
            list[Index(c, list, 2)] = ScriptValues.To(c, 3, ElementType(list));
            return 0;
        }, LuaResults.None);
        r.Function("Add", c =>
        {
            c.CheckCount(2);
            var list = c.CheckSelf<IList>();
            // The non-generic Add throws when given a boxed value of another type, so the script
            // number must first become the element type: 2.9 goes into a List<int> as 2.
            list.Add(ScriptValues.To(c, 2, ElementType(list)));
            return 0;
        }, LuaResults.None);
        r.Function("Insert", c =>
        {
            c.CheckCount(3);
            var list = c.CheckSelf<IList>();
            var i = c.CheckInt(2);
            // Unlike Index, this accepts i equal to Count, which appends. With three items 0 to 3
            // are valid and 4 raises an error.
            if (i < 0 || i > list.Count) throw OutOfRange(i, list.Count);
            list.Insert(i, ScriptValues.To(c, 3, ElementType(list)));
            return 0;
        }, LuaResults.None);
        r.Function("Remove", c =>
        {
            c.CheckCount(2);
            var list = c.CheckSelf<IList>();
            var value = ScriptValues.To(c, 2, ElementType(list));
            // IList.Remove returns nothing, so presence has to be tested before the removal. Only
            // the first match goes: removing 5 from 5, 7, 5 leaves 7, 5 and gives true.
            var had = list.Contains(value);
            list.Remove(value);
            return c.Push(had);
        }, LuaResults.One);
        r.Function("RemoveAt", c =>
        {
            c.CheckCount(2);
            var list = c.CheckSelf<IList>();
            list.RemoveAt(Index(c, list, 2));
            return 0;
        }, LuaResults.None);
        r.Method<IList>("Clear", l => l.Clear());
        r.EndClass();

        r.BeginClass(typeof(Dictionary<,>), "Dictionary");
        r.Variable("Count", c => c.Push(c.CheckTarget<IDictionary>("Count").Count));
        r.Function("Get", c =>
        {
            c.CheckCount(2);
            var d = c.CheckSelf<IDictionary>();
            // With a value-type key, nil already raises an error inside ScriptValues.To; with a
            // class key such as string it comes back as null and is refused here.
            var key = ScriptValues.To(c, 2, KeyType(d)) ?? throw c.ArgumentError(2, "key");
            // A missing key gives nil, and so does a key stored with a null value; ContainsKey
            // tells the two apart.
            return c.Push(d.Contains(key) ? d[key] : null);
        }, LuaResults.One);
        r.Function("Set", c =>
        {
            c.CheckCount(3);
            var d = c.CheckSelf<IDictionary>();
            var key = ScriptValues.To(c, 2, KeyType(d)) ?? throw c.ArgumentError(2, "key");
            // Adds the key or overwrites its value. Unlike in a Lua table, assigning nil does not
            // remove the key: it stores null for class values and raises an error for value types.
            d[key] = ScriptValues.To(c, 3, ValueType(d));
            return 0;
        }, LuaResults.None);
        r.Function("ContainsKey", c =>
        {
            c.CheckCount(2);
            var d = c.CheckSelf<IDictionary>();
            return c.Push(ScriptValues.To(c, 2, KeyType(d)) is { } key && d.Contains(key));
        }, LuaResults.One);
        r.Function("Remove", c =>
        {
            c.CheckCount(2);
            var d = c.CheckSelf<IDictionary>();
            // A nil class key counts as absent and gives false, while a key that cannot be
            // converted still raises an error.
            if (ScriptValues.To(c, 2, KeyType(d)) is not { } key || !d.Contains(key)) return c.Push(false);
            d.Remove(key);
            return c.Push(true);
        }, LuaResults.One);
        r.Method<IDictionary>("Clear", d => d.Clear());
        r.Variable("Keys", c => c.Push(c.CheckTarget<IDictionary>("Keys").Keys));
        r.Variable("Values", c => c.Push(c.CheckTarget<IDictionary>("Values").Values));
        // The cast matters: IDictionary's own GetEnumerator yields DictionaryEntry items, while
        // the IEnumerable one yields the KeyValuePair<,> items that the class bound below and Part
        // expect.
        r.MethodFunc<IDictionary, ScriptEnumerator>("GetEnumerator", d => new ScriptEnumerator(((IEnumerable)d).GetEnumerator()));
        r.Metamethod("__len", c => c.Push(c.CheckSelf<IDictionary>().Count));
        r.EndClass();

        r.BeginClass(typeof(KeyValuePair<,>), "KeyValuePair");
        r.Variable("Key", c => c.Push(Part(c, "Key")));
        r.Variable("Value", c => c.Push(Part(c, "Value")));
        r.EndClass();

        r.BeginClass(typeof(Dictionary<,>.KeyCollection), "KeyCollection");
        // Key and value collections implement ICollection but not IList, so the functions that
        // need an IList are left out.
        ReadMembers(r, indexed: false);
        r.EndClass();
        r.BeginClass(typeof(Dictionary<,>.ValueCollection), "ValueCollection");
        ReadMembers(r, indexed: false);
        r.EndClass();
        r.EndModule();
    }

    // Count, Get(i) (indexed collections), Contains(v), IndexOf(v), GetEnumerator(), ToTable(), #c.
    private static void ReadMembers(LuaRegistrar r, bool indexed = true)
    {
        r.Variable("Count", c => c.Push(c.CheckTarget<ICollection>("Count").Count));
        if (indexed)
        {
            r.Function("Get", c =>
            {
                c.CheckCount(2);
                var list = c.CheckSelf<IList>();
                return c.Push(list[Index(c, list, 2)]);
            }, LuaResults.One);
            r.Function("Contains", c =>
            {
                c.CheckCount(2);
                var list = c.CheckSelf<IList>();
                // The value is converted first, so a List<int> asked for 2.9 looks for 2, and a
                // value of an unfit type raises an error instead of giving false.
                return c.Push(list.Contains(ScriptValues.To(c, 2, ElementType(list))));
            }, LuaResults.One);
            r.Function("IndexOf", c =>
            {
                c.CheckCount(2);
                var list = c.CheckSelf<IList>();
                // Gives the 0-based position of the first match, or -1 when there is none.
                return c.Push(list.IndexOf(ScriptValues.To(c, 2, ElementType(list))));
            }, LuaResults.One);
        }
        r.MethodFunc<ICollection, ScriptEnumerator>("GetEnumerator", e => new ScriptEnumerator(e.GetEnumerator()));
        r.Function("ToTable", c =>
        {
            c.CheckCount(1);
            return c.PushSequence(c.CheckSelf<ICollection>());
        }, LuaResults.One);
        r.Metamethod("__len", c => c.Push(c.CheckSelf<ICollection>().Count));
    }

    /// <summary>
    /// Accepts 0 to Count - 1, so an empty list has no valid index.
    /// </summary>
    private static int Index(LuaCall c, IList list, int arg)
    {
        var i = c.CheckInt(arg);
        if (i < 0 || i >= list.Count) throw OutOfRange(i, list.Count);
        return i;
    }

    private static LuaScriptException OutOfRange(int i, int count) =>
        new("index " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " outside the list (count " +
            count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

    /// <summary>
    /// For List&lt;T&gt; and ReadOnlyCollection&lt;T&gt; the first type argument is the element
    /// type. A type that is not generic falls back to object, for which ScriptValues.To hands the
    /// value over unchanged.
    /// </summary>
    private static Type ElementType(IList list) => list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);

    /// <summary>
    /// Relies on the runtime type itself carrying the key and value types as its two arguments, as
    /// Dictionary&lt;,&gt; does.
    /// </summary>
    private static Type KeyType(IDictionary d) => d.GetType().GetGenericArguments()[0];

    private static Type ValueType(IDictionary d) => d.GetType().GetGenericArguments()[1];

    // Key or Value of a boxed KeyValuePair<,>.
    private static object? Part(LuaCall c, string name)
    {
        var pair = c.ToObject(1);
        if (pair is null || !pair.GetType().IsGenericType || pair.GetType().GetGenericTypeDefinition() != typeof(KeyValuePair<,>))
            throw new LuaScriptException("attempt to index " + name + " on a nil value");
        // The type arguments differ from pair to pair, so the property is looked up on the runtime
        // type; name must be exactly Key or Value.
        return pair.GetType().GetProperty(name)!.GetValue(pair);
    }
}

/*
 * Serves the calls Lua makes into C#: reading and writing members, calling methods, constructors,
 * operators and delegates. Each native entry goes through Run, which finds the binding from the
 * Lua state and turns exceptions into failure values. A member name is resolved once per type into
 * a cached slot, whose id points into the shared _accessors or _groups list; Get and SGet hand
 * that id to the caller, and PGet, PSet and Invoke accept it in place of the name. Calls end in
 * CallGroup, which chooses an overload, converts the arguments, invokes it and pushes the results.
 */
using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaHost.Binding;

/// <summary>The C functions scripts reach through the wrappers: member access, calls, constructors and operators.</summary>
internal sealed partial class ScriptBinding
{
    /// <summary>
    /// The bodies receive the binding as a parameter and capture nothing, so one static delegate
    /// each serves all bindings and a call allocates no closure.
    /// </summary>
    private delegate int Entry(ScriptBinding self, LuaState state);

    private static readonly Entry GetBody = static (self, state) => self.Get(state);
    private static readonly Entry PGetBody = static (self, state) => self.PGet(state);
    private static readonly Entry SetBody = static (self, state) => self.Set(state);
    private static readonly Entry PSetBody = static (self, state) => self.PSet(state);
    private static readonly Entry InvokeBody = static (self, state) => self.Invoke(state);
    private static readonly Entry ConstructBody = static (self, state) => self.Construct(state);
    private static readonly Entry SGetBody = static (self, state) => self.SGet(state);
    private static readonly Entry SSetBody = static (self, state) => self.SSet(state);
    private static readonly Entry ToStringBody = static (self, state) => self.ToText(state);
    private static readonly Entry OperatorBody = static (self, state) => self.Operator(state);
    private static readonly Entry TypeOfBody = static (self, state) => self.TypeOfClass(state);
    private static readonly Entry CallBody = static (self, state) => self.CallDelegate(state);
    private static readonly Entry OverBody = static (self, state) =>
    {
        state.PushBoolean(self._env.Budget.Over());
        return 1;
    };

    private static readonly Entry EnterBody = static (self, state) =>
    {
        // Argument 1 is the Lua thread being entered; LeaveBody takes no argument, as the
        // environment itself is told just that the thread is left.
        self._env.EnterThread(LuaNative.ToThread(state.Handle, 1));
        return 0;
    };

    private static readonly Entry LeaveBody = static (self, state) =>
    {
        self._env.LeaveThread();
        return 0;
    };

    /// <summary>
    /// The entries have the shape of a Lua C function, a state pointer in and a result count out,
    /// and have no instance to work on; Run looks it up.
    /// </summary>
    private static int EnterEntry(IntPtr pointer) => Run(pointer, EnterBody);

    private static int LeaveEntry(IntPtr pointer) => Run(pointer, LeaveBody);

    private static int GetEntry(IntPtr pointer) => Run(pointer, GetBody);

    private static int PGetEntry(IntPtr pointer) => Run(pointer, PGetBody);

    private static int SetEntry(IntPtr pointer) => Run(pointer, SetBody);

    private static int PSetEntry(IntPtr pointer) => Run(pointer, PSetBody);

    private static int InvokeEntry(IntPtr pointer) => Run(pointer, InvokeBody);

    private static int ConstructEntry(IntPtr pointer) => Run(pointer, ConstructBody);

    private static int SGetEntry(IntPtr pointer) => Run(pointer, SGetBody);

    private static int SSetEntry(IntPtr pointer) => Run(pointer, SSetBody);

    private static int ToStringEntry(IntPtr pointer) => Run(pointer, ToStringBody);

    private static int OperatorEntry(IntPtr pointer) => Run(pointer, OperatorBody);

    private static int TypeOfEntry(IntPtr pointer) => Run(pointer, TypeOfBody);

    private static int CallEntry(IntPtr pointer) => Run(pointer, CallBody);

    private static int OverEntry(IntPtr pointer) => Run(pointer, OverBody);

    /// <summary>Every C function scripts call runs here: whatever it throws comes back to Lua as a failure value.</summary>
    private static int Run(IntPtr pointer, Entry body)
    {
        var state = LuaState.FromIntPtr(pointer);
        ScriptBinding self;
        try
        {
            // The lookup has its own try because without a binding there is no memory tracker to
            // enter or leave, and an exception must not travel through native Lua frames.
            self = Self(state);
        }
        catch (Exception)
        {
            return ScriptFailure.Push(state, 0, "the script environment is gone");
        }
        var memory = self._env.Memory;
        // Entered before the try whose finally leaves it, so the two calls stay paired whether the
        // body returns or throws.
        memory.EnterManaged();
        try
        {
            return body(self, state);
        }
        catch (Exception ex)
        {
            return ScriptFailure.Push(state, 0, ScriptFailure.Describe(ex));
        }
        finally
        {
            memory.LeaveManaged();
        }
    }

    private static int Fail(LuaState state, string message) => ScriptFailure.Push(state, 0, message);

    private static string NotExposed(string name, ScriptTypeInfo info) => "'" + name + "' of " + info.Display + " is not exposed to scripts";

    // ---- instance members ----

    // the type (argument 1) and object (argument 2) a member access is made on, or why it cannot be made
    private string? Receiver(LuaState state, out ScriptTypeInfo info, out object target)
    {
        // A null here is handled just below, in spite of the operator. Callers use info and target
        // after a null result; otherwise the returned text is the reason for refusal.
        info = TypeById(state, 1)!;
        target = null!;
        if (info is null)
        {
            return "not an object of the script binding";
        }
        if (!info.Exposed)
        {
            return info.Display + " is not exposed to scripts";
        }
        target = RawObject(state, 2)!;
        // The wrapper can outlive its object, in which case the raw lookup yields null and the
        // access is refused by name of the type.
        return target is null ? "attempt to index a released object of " + info.Display : null;
    }

    /// <summary>
    /// Arguments are type id, object and key. The first result says what follows: 0 an indexed
    /// value, 1 a method group id, 3 an accessor id and its value, 4 nothing because the member is
    /// missing. The ids let the caller use Invoke or PGet later without a name lookup.
    /// </summary>
    private int Get(LuaState state)
    {
        if (Receiver(state, out var info, out var target) is { } problem)
        {
            return Fail(state, problem);
        }
        // A key that is no string cannot name a member, so it goes straight to the array or
        // indexer.
        if (state.Type(3) != LuaType.String)
        {
            state.PushInteger(0);
            return 1 + IndexGet(state, info, target);
        }
        string name = ScriptStrings.Read(state, 3)!;
        var slot = InstanceSlot(info, name);
        switch (slot.Kind)
        {
            case SlotKind.Method:
                // The method is not run here; its group id goes back for a later Invoke.
                state.PushInteger(1);
                state.PushInteger(slot.Id);
                return 2;
            case SlotKind.Accessor:
                var accessor = _accessors[slot.Id];
                if (!accessor.CanRead)
                {
                    return Fail(state, "'" + name + "' of " + info.Display + " cannot be read");
                }
                // InstanceSlot also finds static fields and properties, and those are read without
                // a target.
                object? value = accessor.Get(accessor.IsStatic ? null : target);
                state.PushInteger(3);
                state.PushInteger(slot.Id);
                Push(state, value);
                return 3;
            case SlotKind.Denied:
                return Fail(state, NotExposed(name, info));
            default:
                // Members come before keys: a string reaches the indexer after no member of that
                // name was found, and then just if the indexer takes strings, as a dictionary
                // keyed by string does.
                if (Indexers(info).Get is { } getter && Accepts(state, getter, 3))
                {
                    state.PushInteger(0);
                    return 1 + IndexGet(state, info, target);
                }
                state.PushInteger(4);
                return 1;
        }
    }

    /// <summary>
    /// Arguments are an accessor id from Get or SGet and, for an instance member, the object. The
    /// name and exposure checks were made when the id was handed out.
    /// </summary>
    private int PGet(LuaState state)
    {
        long id = state.ToInteger(1);
        // Id 0 is refused as well, which is what ToInteger gives for an argument that is not a
        // number.
        if (id <= 0 || id >= _accessors.Count)
        {
            return Fail(state, "not a member of the script binding");
        }
        var accessor = _accessors[(int)id];
        object? target = null;
        if (!accessor.IsStatic)
        {
            target = RawObject(state, 2);
            if (target is null)
            {
                return Fail(state, "attempt to index a released object");
            }
        }
        Push(state, accessor.Get(target));
        return 1;
    }

    /// <summary>
    /// Arguments are type id, object, key and value. Assigning a member returns its accessor id,
    /// which PSet accepts from then on; storing through an indexer returns nothing.
    /// </summary>
    private int Set(LuaState state)
    {
        if (Receiver(state, out var info, out var target) is { } problem)
        {
            return Fail(state, problem);
        }
        if (state.Type(3) != LuaType.String)
        {
            return IndexSet(state, info, target);
        }
        string name = ScriptStrings.Read(state, 3)!;
        var slot = InstanceSlot(info, name);
        switch (slot.Kind)
        {
            case SlotKind.Accessor:
                var accessor = _accessors[slot.Id];
                if (Assign(state, accessor, accessor.IsStatic ? null : target, 4) is { } error)
                {
                    return Fail(state, error);
                }
                state.PushInteger(slot.Id);
                return 1;
            case SlotKind.Method:
                return Fail(state, "'" + name + "' of " + info.Display + " is a method and cannot be assigned");
            case SlotKind.Denied:
                return Fail(state, NotExposed(name, info));
            default:
                // An unknown name is treated as a key when the type has a settable indexer;
                // IndexSet then checks whether key and value fit.
                if (Indexers(info).Set is not null)
                {
                    return IndexSet(state, info, target);
                }
                return Fail(state, info.Display + " has no field or property '" + name + "'");
        }
    }

    /// <summary>
    /// Arguments are accessor id, object and value, so the value sits at 3 here and at 4 in Set.
    /// </summary>
    private int PSet(LuaState state)
    {
        long id = state.ToInteger(1);
        if (id <= 0 || id >= _accessors.Count)
        {
            return Fail(state, "not a member of the script binding");
        }
        var accessor = _accessors[(int)id];
        object? target = null;
        if (!accessor.IsStatic)
        {
            target = RawObject(state, 2);
            if (target is null)
            {
                return Fail(state, "attempt to index a released object");
            }
        }
        if (Assign(state, accessor, target, 3) is { } error)
        {
            return Fail(state, error);
        }
        return 0;
    }

    /// <summary>
    /// Returns the reason for a refusal, or null once the value is stored. Set, PSet and SSet share
    /// it and differ in where the value lies on the stack.
    /// </summary>
    private string? Assign(LuaState state, ScriptAccessor accessor, object? target, int valueIndex)
    {
        if (!accessor.CanWrite)
        {
            return "'" + accessor.Display + "' cannot be assigned";
        }
        // Convert expects a value Score has accepted, so the check has to come first; assigning
        // nil to an int property ends here.
        if (Score(state, valueIndex, accessor.ValueType) == 0)
        {
            return "cannot assign a " + state.TypeName(state.Type(valueIndex)) + " to '" + accessor.Display + "' (" + accessor.ValueType.Name + ")";
        }
        accessor.Set(target, Convert(state, valueIndex, accessor.ValueType));
        return null;
    }

    /// <summary>
    /// Resolves a name once and stores the outcome, denied and missing included, so repeated access
    /// costs one dictionary lookup. The order sets precedence: the exposure check first, then
    /// instance methods, instance accessors, static accessors and extension methods.
    /// </summary>
    private MemberSlot InstanceSlot(ScriptTypeInfo info, string name)
    {
        var slots = info.Slots(isStatic: false);
        if (slots.TryGetValue(name, out var slot))
        {
            return slot;
        }
        var type = info.Type;
        if (!ScriptTypes.IsMemberExposed(type, name))
        {
            slot = new MemberSlot(SlotKind.Denied);
        }
        else if (ScriptMemberResolver.Methods(type, name, isStatic: false) is { Length: > 0 } methods)
        {
            // With needsTarget, Invoke takes the object from argument 2 and matches parameters
            // from argument 3 on.
            slot = new MemberSlot(SlotKind.Method, AddGroup(info.Display + ":" + name, needsTarget: true, methods, extension: false).Id);
        }
        else if ((ScriptMemberResolver.Accessor(type, name, isStatic: false) ?? ScriptMemberResolver.Accessor(type, name, isStatic: true)) is { } member)
        {
            slot = new MemberSlot(SlotKind.Accessor, AddAccessor(member, info.Display + "." + name));
        }
        else if (ScriptMemberResolver.Extensions(type, name) is { Length: > 0 } extensions)
        {
            // An extension method is static and takes the object as its first parameter, so
            // needsTarget is false and the object at argument 2 is scored and converted like any
            // other argument.
            slot = new MemberSlot(SlotKind.Method, AddGroup(info.Display + ":" + name, needsTarget: false, extensions, extension: true).Id);
        }
        else
        {
            slot = new MemberSlot(SlotKind.Missing);
        }
        slots[name] = slot;
        return slot;
    }

    /// <summary>
    /// The static counterpart, cached apart from the instance slots. Enum constants are looked up
    /// before methods and accessors, and nested types come last.
    /// </summary>
    private MemberSlot StaticSlot(ScriptTypeInfo info, string name)
    {
        var slots = info.Slots(isStatic: true);
        if (slots.TryGetValue(name, out var slot))
        {
            return slot;
        }
        var type = info.Type;
        if (!ScriptTypes.IsMemberExposed(type, name))
        {
            slot = new MemberSlot(SlotKind.Denied);
        }
        else if (type.IsEnum && type.GetField(name, BindingFlags.Public | BindingFlags.Static) is { } constant)
        {
            slot = new MemberSlot(SlotKind.Constant, Constant: constant.GetValue(null));
        }
        else if (ScriptMemberResolver.Methods(type, name, isStatic: true) is { Length: > 0 } methods)
        {
            slot = new MemberSlot(SlotKind.Method, AddGroup(info.Display + "." + name, needsTarget: false, methods, extension: false).Id);
        }
        else if (ScriptMemberResolver.Accessor(type, name, isStatic: true) is { } member)
        {
            slot = new MemberSlot(SlotKind.Accessor, AddAccessor(member, info.Display + "." + name));
        }
        else if (ScriptMemberResolver.NestedType(type, name) is { } nested)
        {
            // A nested type must be exposed in its own right. The slot holds its ScriptTypeInfo,
            // by which SGet tells a class from an ordinary constant.
            slot = ScriptTypes.IsExposed(nested) ? new MemberSlot(SlotKind.Constant, Constant: TypeInfo(nested)) : new MemberSlot(SlotKind.Denied);
        }
        else
        {
            slot = new MemberSlot(SlotKind.Missing);
        }
        slots[name] = slot;
        return slot;
    }

    private ScriptMethodGroup AddGroup(string display, bool needsTarget, MethodBase[] methods, bool extension)
    {
        var overloads = new ScriptOverload[methods.Length];
        for (int i = 0; i < methods.Length; i++)
        {
            overloads[i] = new ScriptOverload(methods[i], extension);
        }
        // The id is the group's position in the list. Slots and scripts keep these ids, so the
        // list may grow, but removing or reordering entries would make them point to other
        // methods.
        var group = new ScriptMethodGroup(_groups.Count, display, needsTarget, overloads);
        _groups.Add(group);
        return group;
    }

    private int AddAccessor(MemberInfo member, string display)
    {
        // Ids are list positions here too, with the same need to keep existing entries in place.
        var accessor = new ScriptAccessor(_accessors.Count, member, display);
        _accessors.Add(accessor);
        return accessor.Id;
    }

    // ---- indexers: arrays by position, this[key] otherwise ----

    private (ScriptMethodGroup? Get, ScriptMethodGroup? Set) Indexers(ScriptTypeInfo info)
    {
        if (!info.IndexersResolved)
        {
            // The flag is separate from the groups because null is a valid outcome: a type without
            // an indexer is not searched again, and a read-only one has a getter and no setter.
            info.IndexersResolved = true;
            var (get, set) = ScriptMemberResolver.Indexers(info.Type);
            info.Getter = get.Length > 0 ? AddGroup(info.Display + "[]", needsTarget: true, get, extension: false) : null;
            info.Setter = set.Length > 0 ? AddGroup(info.Display + "[]=", needsTarget: true, set, extension: false) : null;
        }
        return (info.Getter, info.Setter);
    }

    /// <summary>
    /// Tests the key against the first parameter of each overload, so callers can treat an
    /// unsuitable key as absent instead of as an error.
    /// </summary>
    private bool Accepts(LuaState state, ScriptMethodGroup group, int keyIndex)
    {
        foreach (var overload in group.Overloads)
        {
            if (Score(state, keyIndex, overload.Types[0]) > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Pushes one value, or a failure for a position outside the array. A key of the wrong kind
    /// gives nil, as a missing key in a Lua table would.
    /// </summary>
    private int IndexGet(LuaState state, ScriptTypeInfo info, object target)
    {
        if (target is Array array)
        {
            if (array.Rank != 1 || !state.IsNumber(3))
            {
                state.PushNil();
                return 1;
            }
            long position = state.ToInteger(3);
            // Positions count from 0 as in C#, not from 1: an array of 3 accepts 0 to 2.
            if (position < 0 || position >= array.Length)
            {
                return Fail(state, "index " + position + " is outside the array of " + array.Length);
            }
            Push(state, array.GetValue(position));
            return 1;
        }
        var getter = Indexers(info).Get;
        if (getter is null || !Accepts(state, getter, 3))
        {
            state.PushNil();
            return 1;
        }
        // Get has already pushed its leading 0, and top includes it, so the SetTop after the call
        // keeps that 0 while dropping whatever was left above it.
        int top = state.GetTop();
        var overload = Choose(state, getter, 3, 3, out _)!;
        var args = ConvertArguments(state, overload, 3, 3);
        object? value = overload.Method.Invoke(target, args);
        overload.Return(args);
        state.SetTop(top);
        Push(state, value);
        return 1;
    }

    /// <summary>
    /// The key is at 3 and the value at 4. Unlike reading, a key or value that does not fit is a
    /// failure, so a lost write does not go unnoticed.
    /// </summary>
    private int IndexSet(LuaState state, ScriptTypeInfo info, object target)
    {
        if (target is Array array)
        {
            var element = array.GetType().GetElementType()!;
            if (array.Rank != 1 || !state.IsNumber(3))
            {
                return Fail(state, "arrays are indexed by position");
            }
            long position = state.ToInteger(3);
            if (position < 0 || position >= array.Length)
            {
                return Fail(state, "index " + position + " is outside the array of " + array.Length);
            }
            // Checked against the element type before Convert, so a string offered to an int array
            // is judged by the same rules as a method argument.
            if (Score(state, 4, element) == 0)
            {
                return Fail(state, "cannot store a " + state.TypeName(state.Type(4)) + " in an array of " + element.Name);
            }
            array.SetValue(Convert(state, 4, element), position);
            return 0;
        }
        var setter = Indexers(info).Set;
        if (setter is null)
        {
            return Fail(state, info.Display + " cannot be indexed");
        }
        // A setter's parameters are the key followed by the value, so slots 3 to 4 are matched as
        // an ordinary argument list.
        var overload = Choose(state, setter, 3, 4, out string? why);
        if (overload is null)
        {
            return Fail(state, why!);
        }
        var args = ConvertArguments(state, overload, 3, 4);
        overload.Method.Invoke(target, args);
        overload.Return(args);
        return 0;
    }

    // ---- calls ----

    private int Invoke(LuaState state)
    {
        long id = state.ToInteger(1);
        if (id <= 0 || id >= _groups.Count)
        {
            return Fail(state, "not a method of the script binding");
        }
        var group = _groups[(int)id];
        int top = state.GetTop();
        int first = 2;
        object? target = null;
        if (group.NeedsTarget)
        {
            target = RawObject(state, 2);
            // A script that calls with '.' puts its first argument where the object belongs.
            // Comparing with the declaring type also catches an object of an unrelated class
            // before reflection would throw.
            if (target is null || !group.Overloads[0].Method.DeclaringType!.IsInstanceOfType(target))
            {
                return Fail(state, "'" + group.Display + "' needs its object: call it with ':'");
            }
            first = 3;
        }
        return CallGroup(state, group, target, first, top);
    }

    /// <summary>
    /// The common path of methods, constructors, operators and delegates. Slots first to top are
    /// the arguments; top below first means there are none.
    /// </summary>
    private int CallGroup(LuaState state, ScriptMethodGroup group, object? target, int first, int top)
    {
        var overload = Choose(state, group, first, top, out string? why);
        if (overload is null)
        {
            return Fail(state, why!);
        }
        var args = ConvertArguments(state, overload, first, top);
        object? result;
        // A constructor is invoked without a target so that it creates a new object; invoked with
        // a target, reflection would run it on an existing one.
        if (overload.Method is ConstructorInfo constructor)
        {
            result = constructor.Invoke(args);
        }
        else
        {
            result = overload.Method.Invoke(target, args);
        }
        // Lua takes the results from the top of the stack, so anything left above the arguments is
        // removed before they are pushed.
        state.SetTop(top);
        int results = PushResults(state, overload, result, args);
        // Given back after PushResults, because the values of by-ref parameters are read from this
        // array.
        overload.Return(args);
        return results;
    }

    /// <summary>
    /// Pushes the return value first and then the by-ref parameters in declared order. A bool
    /// method with one out parameter thus gives Lua two results, and a void method without by-ref
    /// parameters gives none.
    /// </summary>
    private int PushResults(LuaState state, ScriptOverload overload, object? result, object?[] args)
    {
        int count = 0;
        if (overload.Returns is not null || overload.Method is ConstructorInfo)
        {
            Push(state, result);
            count++;
        }
        if (overload.HasByRef)
        {
            // Lua guarantees a C function limited stack space, so room for the by-ref values is
            // requested before the loop.
            state.CheckStack(args.Length + 1);
            for (int i = 0; i < overload.Parameters.Length; i++)
            {
                if (overload.Parameters[i].ParameterType.IsByRef)
                {
                    Push(state, args[i]);
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Argument 1 is the type id and the constructor's arguments start at 2. Constructors are
    /// collected on first use, and an abstract type gets none.
    /// </summary>
    private int Construct(LuaState state)
    {
        var info = TypeById(state, 1);
        if (info is null || !info.Exposed)
        {
            return Fail(state, "not a type exposed to scripts");
        }
        if (!info.ConstructorsResolved)
        {
            info.ConstructorsResolved = true;
            var constructors = info.Type.IsAbstract ? Array.Empty<ConstructorInfo>() : info.Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
            info.Constructors = constructors.Length > 0 ? AddGroup(info.Display, needsTarget: false, constructors, extension: false) : null;
        }
        int top = state.GetTop();
        // A struct can be created without arguments even if it declares no such constructor. The
        // range 2 to 1 asks Choose for an overload that takes nothing; if there is one, it runs
        // through CallGroup, otherwise the default value is made.
        if (info.Type.IsValueType && top == 1 && (info.Constructors is null || Choose(state, info.Constructors, 2, 1, out _) is null))
        {
            Push(state, Activator.CreateInstance(info.Type));
            return 1;
        }
        if (info.Constructors is null)
        {
            return Fail(state, info.Display + " has no constructor scripts can call");
        }
        return CallGroup(state, info.Constructors, null, 2, top);
    }

    /// <summary>
    /// Uses the same leading codes as Get, with 2 added for a constant or nested class, which is
    /// followed by the value itself. There is no object argument, so the name is at 2.
    /// </summary>
    private int SGet(LuaState state)
    {
        var info = TypeById(state, 1);
        if (info is null || !info.Exposed)
        {
            return Fail(state, "not a type exposed to scripts");
        }
        if (state.Type(2) != LuaType.String)
        {
            // Classes have no indexer on the static side, so a key that is no string reads as nil.
            state.PushInteger(0);
            state.PushNil();
            return 2;
        }
        string name = ScriptStrings.Read(state, 2)!;
        var slot = StaticSlot(info, name);
        switch (slot.Kind)
        {
            case SlotKind.Method:
                state.PushInteger(1);
                state.PushInteger(slot.Id);
                return 2;
            case SlotKind.Constant:
                state.PushInteger(2);
                if (slot.Constant is ScriptTypeInfo nested)
                {
                    // Class tables are kept in a registry table under their type id, and the
                    // script receives that table itself, not a wrapped Type.
                    state.RawGetInteger(LuaRegistry.Index, _classesRef);
                    if (state.RawGetInteger(-1, nested.Id) == LuaType.Nil)
                    {
                        // Drops the nil and the registry table before the failure is pushed.
                        state.Pop(2);
                        return Fail(state, "'" + name + "' of " + info.Display + " is exposed under its own name only");
                    }
                    // Takes the registry table out from under the class table, so that the code 2
                    // and the class are the top two values returned.
                    state.Remove(-2);
                }
                else
                {
                    Push(state, slot.Constant);
                }
                return 2;
            case SlotKind.Accessor:
                var accessor = _accessors[slot.Id];
                if (!accessor.CanRead)
                {
                    return Fail(state, "'" + name + "' of " + info.Display + " cannot be read");
                }
                state.PushInteger(3);
                state.PushInteger(slot.Id);
                Push(state, accessor.Get(null));
                return 3;
            case SlotKind.Denied:
                return Fail(state, NotExposed(name, info));
            default:
                state.PushInteger(4);
                return 1;
        }
    }

    /// <summary>
    /// Arguments are type id, name and value, and success returns nothing. Denied names are
    /// reported apart from the rest; methods, constants and nested types share the message about no
    /// assignable member.
    /// </summary>
    private int SSet(LuaState state)
    {
        var info = TypeById(state, 1);
        if (info is null || !info.Exposed)
        {
            return Fail(state, "not a type exposed to scripts");
        }
        if (state.Type(2) != LuaType.String)
        {
            return Fail(state, "members of " + info.Display + " are named by strings");
        }
        string name = ScriptStrings.Read(state, 2)!;
        var slot = StaticSlot(info, name);
        if (slot.Kind == SlotKind.Denied)
        {
            return Fail(state, NotExposed(name, info));
        }
        if (slot.Kind != SlotKind.Accessor)
        {
            return Fail(state, info.Display + " has no static field or property '" + name + "' to assign");
        }
        if (Assign(state, _accessors[slot.Id], null, 3) is { } error)
        {
            return Fail(state, error);
        }
        return 0;
    }

    /// <summary>
    /// Joins the object's text and its hash code, and uses the type name if ToString returns null.
    /// A released object gives a fixed text instead of a failure, so printing it still works.
    /// </summary>
    private int ToText(LuaState state)
    {
        var target = RawObject(state, 1);
        string text = target is null ? "released object" : (target.ToString() ?? target.GetType().Name) + ": " + target.GetHashCode();
        state.SetTop(0);
        state.PushString(text);
        return 1;
    }

    /// <summary>
    /// Hands the script the Type object behind a class, which Score accepts for a Type parameter
    /// like any instance of a derived class.
    /// </summary>
    private int TypeOfClass(LuaState state)
    {
        var info = TypeById(state, 1);
        if (info is null || !info.Exposed)
        {
            return Fail(state, "not a type exposed to scripts");
        }
        Push(state, info.Type);
        return 1;
    }

    private int Operator(LuaState state)
    {
        // Operator numbers start at 1, hence the - 1 wherever the name and event arrays are read.
        long op = state.ToInteger(1);
        if (op < 1 || op > OperatorNames.Length)
        {
            return Fail(state, "not an operator of the script binding");
        }
        // Number 6 takes a single operand; the other numbers take two, at 2 and 3.
        bool unary = op == 6;
        var left = RawObject(state, 2);
        var right = unary ? null : RawObject(state, 3);
        // The right operand's type is asked when the left has no such operator, which makes a
        // plain number times an object work. If the left type has the operator but no overload
        // fits, the right one is not tried and CallGroup reports the mismatch.
        var group = OperatorGroup(left?.GetType(), (int)op) ?? OperatorGroup(right?.GetType(), (int)op);
        if (group is null)
        {
            // The range cuts the first two characters off the event name for the message.
            return Fail(state, "no operator " + OperatorEvents[op - 1][2..] + " for these values");
        }
        int top = unary ? 2 : 3;
        // Lua passes the operand of a unary metamethod twice; cutting the stack to 2 stops the
        // second from being counted as an extra argument, which would rule out the overload.
        state.SetTop(top);
        return CallGroup(state, group, null, 2, top);
    }

    /// <summary>
    /// Caches the outcome by type and operator number, null included, so a type without the
    /// operator is searched once. Types not exposed to scripts return before the cache is touched.
    /// </summary>
    private ScriptMethodGroup? OperatorGroup(Type? type, int op)
    {
        if (type is null || !ScriptTypes.IsExposed(type))
        {
            return null;
        }
        if (!_operators.TryGetValue((type, op), out var group))
        {
            var methods = ScriptMemberResolver.Methods(type, OperatorNames[op - 1], isStatic: true);
            group = methods.Length > 0 ? AddGroup(type.Name + "." + OperatorNames[op - 1], needsTarget: false, methods, extension: false) : null;
            _operators[(type, op)] = group;
        }
        return group;
    }

    /// <summary>
    /// The delegate is argument 1 and its arguments start at 2. The call goes to the delegate
    /// type's Invoke method, so overload matching and by-ref results work as for any method.
    /// </summary>
    private int CallDelegate(LuaState state)
    {
        if (RawObject(state, 1) is not Delegate target)
        {
            return Fail(state, "attempt to call a released delegate");
        }
        var type = target.GetType();
        // The group is kept per delegate type, not per delegate: it describes the signature, and
        // the instance to call is passed in as the target.
        if (!_delegateCalls.TryGetValue(type, out var group))
        {
            var invoke = type.GetMethod("Invoke")!;
            group = AddGroup(type.Name, needsTarget: true, new MethodBase[] { invoke }, extension: false);
            _delegateCalls[type] = group;
        }
        return CallGroup(state, group, target, 2, state.GetTop());
    }
}

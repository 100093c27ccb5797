/*
 * Emits small delegates with ILGenerator that read a member, write it or create an instance.
 * Getter and Setter share EmitInstance, which turns the boxed owner into something a member
 * instruction can work on, and Setter also uses EmitValue to turn the boxed value into the
 * member's type. Nothing is cached here, so each call compiles a new method and callers should
 * keep the delegate. A wrong kind of member or a missing constructor fails while compiling, a
 * wrong instance or value when the delegate runs.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Finora.Engine.Serialization;

/// <summary>
/// Compiles a getter and a setter for a field or property once, as small IL methods over boxed
/// instances, so reading and writing values never goes through reflection. A setter on a boxed
/// struct changes the box in place.
/// </summary>
internal static class MemberAccessor
{
    public static Func<object, object?> Getter(MemberInfo member)
    {
        // The declaring type is the cast target, so an accessor for an inherited member accepts an
        // instance of a derived class.
        var owner = member.DeclaringType!;
        var method = new DynamicMethod("get_" + member.Name, typeof(object), [typeof(object)], typeof(MemberAccessor).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitInstance(il, owner);
        Type valueType;
        switch (member)
        {
            case FieldInfo field:
                il.Emit(OpCodes.Ldfld, field);
                valueType = field.FieldType;
                break;
            case PropertyInfo property:
                var getter = property.GetGetMethod(nonPublic: true)!;
                // A struct's getter takes a managed pointer to its instance and is called
                // directly; on a class, Callvirt picks an override and throws on a null instance.
                il.Emit(owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, getter);
                valueType = property.PropertyType;
                break;
            default:
                throw new ArgumentException($"{member.Name} is neither a field nor a property", nameof(member));
        }
        // The delegate returns object, so an int is boxed while a string is returned as it is;
        // boxing an empty Nullable gives null.
        if (valueType.IsValueType) il.Emit(OpCodes.Box, valueType);
        il.Emit(OpCodes.Ret);
        return (Func<object, object?>)method.CreateDelegate(typeof(Func<object, object?>));
    }

    public static Action<object, object?> Setter(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        var method = new DynamicMethod("set_" + member.Name, null, [typeof(object), typeof(object)], typeof(MemberAccessor).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitInstance(il, owner);
        il.Emit(OpCodes.Ldarg_1);
        switch (member)
        {
            case FieldInfo field:
                EmitValue(il, field.FieldType);
                il.Emit(OpCodes.Stfld, field);
                break;
            case PropertyInfo property:
                EmitValue(il, property.PropertyType);
                il.Emit(owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, property.GetSetMethod(nonPublic: true)!);
                break;
            default:
                throw new ArgumentException($"{member.Name} is neither a field nor a property", nameof(member));
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object?>)method.CreateDelegate(typeof(Action<object, object?>));
    }

    /// <summary>A boxed default value of <paramref name="type"/>, or a new instance of a class through its parameterless constructor.</summary>
    public static Func<object> Factory(Type type)
    {
        var method = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(MemberAccessor).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        if (type.IsValueType)
        {
            // Initobj zeroes the local without running a constructor, so a parameterless
            // constructor or field initializers declared by the struct have no effect here.
            var local = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldloca_S, local);
            il.Emit(OpCodes.Initobj, type);
            il.Emit(OpCodes.Ldloc, local);
            il.Emit(OpCodes.Box, type);
        }
        else
        {
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.FullName} has no parameterless constructor");
            il.Emit(OpCodes.Newobj, constructor);
        }
        il.Emit(OpCodes.Ret);
        return (Func<object>)method.CreateDelegate(typeof(Func<object>));
    }

    // Structs are worked on inside their box (a managed pointer), classes through a cast reference.
    private static void EmitInstance(ILGenerator il, Type owner) =>
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);

    /// <summary>
    /// Unbox_Any needs the matching value type: a boxed int for a long field throws
    /// InvalidCastException. Null passes Castclass and becomes an empty Nullable, but throws for
    /// other value types, which SerializedMember.Set filters out beforehand.
    /// </summary>
    private static void EmitValue(ILGenerator il, Type valueType) =>
        il.Emit(valueType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, valueType);
}

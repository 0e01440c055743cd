using Mono.Cecil;
using Mono.Cecil.Cil;

// Rewrites the Lua runtime so that every number-to-text conversion it makes on its own (tostring,
// the .. operator, table.concat) goes through a formatter the script host installs. The runtime
// prints numbers the .NET way; the game scripts expect the old 14-digit Lua form.
// It also lets the script host see the table's hash part (internal, for Tarnveil.Scripting only):
// the protocol-buffer decoder fills fresh tables with keys hashed once per schema.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Tarnveil.LuaPatch <Lua.dll> <output Lua.dll>");
    return 2;
}

var input = args[0];
var output = args[1];
var resolver = new DefaultAssemblyResolver();
resolver.AddSearchDirectory(Path.GetDirectoryName(Path.GetFullPath(input))!);
using var assembly = AssemblyDefinition.ReadAssembly(input, new ReaderParameters { AssemblyResolver = resolver, ReadSymbols = false });
var module = assembly.MainModule;

var doubleToString = FindDoubleToString(module);
if (doubleToString == null)
{
    Console.Error.WriteLine("Tarnveil.LuaPatch: the runtime never formats a double with a format provider; nothing to patch");
    return 1;
}

var hook = AddHook(module, doubleToString);
var patched = 0;
foreach (var type in module.GetTypes())
{
    if (type == hook.DeclaringType)
    {
        continue;
    }

    foreach (var method in type.Methods)
    {
        if (!method.HasBody || method.Name.Contains("QFormat", StringComparison.Ordinal))
        {
            continue;
        }

        foreach (var instruction in method.Body.Instructions)
        {
            if (instruction.OpCode == OpCodes.Call && instruction.Operand is MethodReference target && IsDoubleToString(target))
            {
                instruction.Operand = hook;
                patched++;
            }
        }
    }
}

if (patched == 0)
{
    Console.Error.WriteLine("Tarnveil.LuaPatch: no number conversion found to patch");
    return 1;
}

if (OpenHashPart(module) is { } problem)
{
    Console.Error.WriteLine("Tarnveil.LuaPatch: " + problem);
    return 1;
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
assembly.Write(output);
Console.WriteLine($"Tarnveil.LuaPatch: {patched} number conversions now go through Lua.NumberText.Format");
return 0;

// The dictionary behind every table, its entry struct and their fields become internal, and the
// runtime names Tarnveil.Scripting a friend. A later runtime that renames any of them fails the build
// of the host, not a decode.
static string? OpenHashPart(ModuleDefinition module)
{
    var dictionary = module.GetType("Lua.Internal.LuaValueDictionary");
    var entry = dictionary?.NestedTypes.FirstOrDefault(t => t.Name == "Entry");
    if (dictionary == null || entry == null)
    {
        return "the runtime's table dictionary (Lua.Internal.LuaValueDictionary with its Entry) is gone";
    }

    entry.Attributes = (entry.Attributes & ~TypeAttributes.VisibilityMask) | TypeAttributes.NestedAssembly;
    foreach (var field in dictionary.Fields.Concat(entry.Fields))
    {
        if (!field.IsStatic && field.IsPrivate)
        {
            field.Attributes = (field.Attributes & ~FieldAttributes.FieldAccessMask) | FieldAttributes.Assembly;
        }
    }

    // The runtime already names its own test assembly a friend; the host's attribute is a copy of that one.
    var friend = module.Assembly.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.InternalsVisibleToAttribute");
    if (friend == null)
    {
        return "the runtime names no friend assembly, so there is no attribute to copy";
    }

    var ours = new CustomAttribute(friend.Constructor);
    ours.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, "Tarnveil.Scripting"));
    module.Assembly.CustomAttributes.Add(ours);
    return null;
}

static bool IsDoubleToString(MethodReference m) =>
    m.Name == "ToString" && m.DeclaringType.FullName == "System.Double" && m.HasThis
    && m.Parameters.Count == 1 && m.Parameters[0].ParameterType.FullName == "System.IFormatProvider";

static MethodReference? FindDoubleToString(ModuleDefinition module)
{
    foreach (var type in module.GetTypes())
    {
        foreach (var method in type.Methods)
        {
            if (!method.HasBody)
            {
                continue;
            }

            foreach (var instruction in method.Body.Instructions)
            {
                if (instruction.Operand is MethodReference target && IsDoubleToString(target))
                {
                    return target;
                }
            }
        }
    }

    return null;
}

// public static class Lua.NumberText
// {
//     public static Func<double, string>? Formatter;
//     public static string Format(ref double value, IFormatProvider provider)
//         => Formatter != null ? Formatter(value) : value.ToString(provider);
// }
static MethodDefinition AddHook(ModuleDefinition module, MethodReference doubleToString)
{
    var type = new TypeDefinition("Lua", "NumberText",
        TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
        module.TypeSystem.Object);
    module.Types.Add(type);

    var funcOpen = new TypeReference("System", "Func`2", module, module.TypeSystem.CoreLibrary);
    funcOpen.GenericParameters.Add(new GenericParameter(funcOpen));
    funcOpen.GenericParameters.Add(new GenericParameter(funcOpen));
    var funcType = new GenericInstanceType(funcOpen);
    funcType.GenericArguments.Add(module.TypeSystem.Double);
    funcType.GenericArguments.Add(module.TypeSystem.String);
    var field = new FieldDefinition("Formatter", FieldAttributes.Public | FieldAttributes.Static, funcType);
    type.Fields.Add(field);

    var invoke = new MethodReference("Invoke", funcOpen.GenericParameters[1], funcType) { HasThis = true };
    invoke.Parameters.Add(new ParameterDefinition(funcOpen.GenericParameters[0]));

    var method = new MethodDefinition("Format", MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, module.TypeSystem.String);
    method.Parameters.Add(new ParameterDefinition("value", ParameterAttributes.None, new ByReferenceType(module.TypeSystem.Double)));
    method.Parameters.Add(new ParameterDefinition("provider", ParameterAttributes.None, doubleToString.Parameters[0].ParameterType));
    type.Methods.Add(method);

    var il = method.Body.GetILProcessor();
    var fallback = il.Create(OpCodes.Ldarg_0);
    il.Emit(OpCodes.Ldsfld, field);
    il.Emit(OpCodes.Brfalse_S, fallback);
    il.Emit(OpCodes.Ldsfld, field);
    il.Emit(OpCodes.Ldarg_0);
    il.Emit(OpCodes.Ldind_R8);
    il.Emit(OpCodes.Callvirt, invoke);
    il.Emit(OpCodes.Ret);
    il.Append(fallback);
    il.Emit(OpCodes.Ldarg_1);
    il.Emit(OpCodes.Call, doubleToString);
    il.Emit(OpCodes.Ret);
    return method;
}

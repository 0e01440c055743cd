/*
 * Keeps two parallel overload lists for one binding, because a call on the class table carries
 * that table as an extra first argument. Add fills both lists, and Publish writes their functions
 * into the Lua tables.
 */
namespace Tarnveil.Scripting;

/// <summary>Constructors of a binding, reachable as Type.New(...) and as Type(...).</summary>
internal sealed class ConstructorSet
{
    private readonly ClassBinding binding;
    private readonly OverloadSet create = new("New");
    private readonly OverloadSet call = new("New");

    private ConstructorSet(ClassBinding binding)
    {
        this.binding = binding;
    }

    public static ConstructorSet For(ScriptHost host, ClassBinding binding) => binding.Constructors ??= new ConstructorSet(binding);

    public IReadOnlyList<Overload> Overloads => create.Items;

    public void Add(Overload direct, Overload throughCall)
    {
        create.Add(direct);
        call.Add(throughCall);
    }

    public void Publish()
    {
        binding.ClassTable["New"] = create.Function;
        // Without a class metatable, only Type.New(...) is published.
        if (binding.ClassMetatable is not null)
        {
            binding.ClassMetatable["__call"] = call.Function;
        }
    }
}

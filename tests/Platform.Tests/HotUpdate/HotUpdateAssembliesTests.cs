using System.Reflection;
using System.Reflection.Emit;
using Platform.Engine;
using Platform.HotUpdate;

namespace PlatformTests.HotUpdate;

[Collection("Engine")]
public class HotUpdateAssembliesTests
{
    public HotUpdateAssembliesTests() => EngineLoop.ResetForTests();

    /// <summary>The image of an assembly with one public static method Greeter.Hello() returning the text.</summary>
    private static byte[] Image(string assemblyName, string greeting)
    {
        // A persisted builder can be saved as bytes, unlike a run-only dynamic assembly. The
        // second argument names the core library that types such as `string` are resolved against.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        // Abstract and sealed together are how a C# static class appears in metadata.
        var type = module.DefineType("Greeter", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var hello = type.DefineMethod("Hello", MethodAttributes.Public | MethodAttributes.Static, typeof(string), Type.EmptyTypes);
        var il = hello.GetILGenerator();
        il.Emit(OpCodes.Ldstr, greeting);
        il.Emit(OpCodes.Ret);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    [Fact]
    public void Assemblies_load_from_bytes_into_their_own_context_in_load_order()
    {
        var first = HotUpdateAssemblies.LoadFromBytes(Image("HotFirst", "one"));
        var second = HotUpdateAssemblies.LoadFromBytes(Image("HotSecond", "two"));

        // Both images define a type called `Greeter`; getting "two" shows that the lookup stays
        // within the second assembly.
        Assert.Equal("two", second.GetType("Greeter")!.GetMethod("Hello")!.Invoke(null, null));
        Assert.Equal(new[] { first, second }, HotUpdateAssemblies.Loaded);
        Assert.Same(HotUpdateAssemblies.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(first));
        // The assembly must not land in the default load context, which holds the application's
        // own assemblies.
        Assert.DoesNotContain(first, AppDomain.CurrentDomain.GetAssemblies().Where(a => System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) == System.Runtime.Loader.AssemblyLoadContext.Default));
    }

    [Fact]
    public void Bytes_that_are_no_assembly_and_a_second_assembly_of_one_name_are_refused()
    {
        Assert.Throws<BadImageFormatException>(() => HotUpdateAssemblies.LoadFromBytes(Array.Empty<byte>()));
        Assert.Throws<BadImageFormatException>(() => HotUpdateAssemblies.LoadFromBytes("not an assembly"u8.ToArray()));
        HotUpdateAssemblies.LoadFromBytes(Image("HotOnce", "a"));
        // The bytes differ but the assembly name is the same, and the name decides. The failed
        // attempts add nothing to `Loaded`, so one entry remains.
        Assert.Throws<FileLoadException>(() => HotUpdateAssemblies.LoadFromBytes(Image("HotOnce", "b")));
        Assert.Single(HotUpdateAssemblies.Loaded);
    }

    [Fact]
    public void Metadata_supplies_are_recorded_with_their_result()
    {
        var image = Image("Meta", "m");

        Assert.Equal(MetadataSupplyResult.Accepted, AotMetadata.LoadMetadataForAOTAssembly(image, MetadataMatch.Superset));
        Assert.Equal(MetadataSupplyResult.NotAnImage, AotMetadata.LoadMetadataForAOTAssembly("xx"u8.ToArray(), MetadataMatch.Superset));

        Assert.Equal(
            new[] { new AotMetadataSupply(image.Length, MetadataMatch.Superset, MetadataSupplyResult.Accepted), new AotMetadataSupply(2, MetadataMatch.Superset, MetadataSupplyResult.NotAnImage) },
            AotMetadata.Supplied);
    }
}

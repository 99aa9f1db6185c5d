/*
 * Checks that a type lookup keeps up with assemblies that are loaded after it was first used. The
 * test asks for a name before any match exists, then loads two in-memory assemblies one at a time
 * and asks again after each.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Runtime.Tests.SceneLoading;

public class LoadedTypesTests
{
    private const string Probe = "LoadedTypesProbe";

    [Fact]
    public void AnAssemblyLoadedAfterTheFirstLookUp_IsFound_AndTheEarlierOnesAreNotCountedTwice()
    {
        var types = new LoadedTypes(t => t.Name == Probe);
        // The empty answer matters: it makes the lookup run once before the loads, so a result
        // remembered from here would show up as a failure below.
        Assert.Empty(types.Named(Probe));

        var context = new AssemblyLoadContext("probe", isCollectible: true);
        try
        {
            var first = context.LoadFromStream(ProbeAssembly("ProbeOne"));
            Assert.Equal([first.GetType("ProbeOne." + Probe)!], types.Named(Probe));

            var second = context.LoadFromStream(ProbeAssembly("ProbeTwo"));
            var found = types.Named(Probe);
            Assert.Equal(2, found.Count);
            Assert.Contains(found, t => t.Assembly == first);
            Assert.Contains(found, t => t.Assembly == second);
            // The short name matches both assemblies, while the name with its namespace narrows
            // the answer to one.
            Assert.Equal([second.GetType("ProbeTwo." + Probe)!], types.Named("ProbeTwo." + Probe));
        }
        finally
        {
            context.Unload();
        }
    }

    // A saved (not dynamic) assembly holding one public class ProbeNamespace.LoadedTypesProbe.
    private static MemoryStream ProbeAssembly(string name)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType(name + "." + Probe, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        var stream = new MemoryStream();
        builder.Save(stream);
        // Saving leaves the position at the end, so without this the loader would read no bytes.
        stream.Position = 0;
        return stream;
    }
}

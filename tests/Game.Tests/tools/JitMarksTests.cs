using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Brindle.Tools.R2RMark;

namespace Brindle.Game.Tests.Tools;

/// <summary>The runner's build marks the methods it leaves to the JIT in its copy of the rules assembly.</summary>
public class JitMarksTests
{
    [Fact]
    public void ExactlyTheNamedMethodsAndAllTheirOverloadsAreMarked()
    {
        byte[] original = File.ReadAllBytes(typeof(StepState).Assembly.Location);
        byte[] image = (byte[])original.Clone();
        var names = new HashSet<string>(StringComparer.Ordinal)
        {
            "StepState:GetStone",               // two overloads, a type without a namespace
            "Data.LevelAllData:GetStone",       // three overloads, a namespaced type
            "StepMaker+FallingPart:PlainStep",  // a nested private type
            "NoSuch.Type:Nothing",
        };

        int marked = JitMarks.Mark(image, names);

        Assert.Equal(6, marked);
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        var seen = new List<string>();
        foreach (var handle in md.MethodDefinitions)
        {
            var method = md.GetMethodDefinition(handle);
            string name = JitMarks.FullName(md, method);
            bool flagged = (method.ImplAttributes & MethodImplAttributes.AggressiveOptimization) != 0;
            // Nothing in the rules asks for it itself, so a flag here is ours and only where named.
            Assert.True(flagged == names.Contains(name), name);
            if (flagged) seen.Add(name);
        }
        Assert.Equal(6, seen.Count);
        // Only the flag bytes of those rows changed.
        Assert.Equal(original.Length, image.Length);
        Assert.InRange(original.Zip(image).Count(p => p.First != p.Second), 1, 2 * marked);
    }
}

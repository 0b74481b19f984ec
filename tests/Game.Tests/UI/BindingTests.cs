/*
 * Checks the classes that give typed access to a component's children. Reflection finds the
 * binding types, their names lead to the matching package components, and Check walks the fields
 * of each instance it is given, collecting the paths of those left null. A second test feeds
 * bindings a wrong, incomplete or null component and expects empty fields instead of exceptions.
 */
using System.Reflection;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.UI;

public sealed class BindingTests : WindowTestBase
{
    private static readonly Type[] Bindings = typeof(UIExportBase).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(UIExportBase)) && t.Name.StartsWith("UIExport_", StringComparison.Ordinal))
        .ToArray();

    /// <summary>
    /// Cuts off the nine-character prefix and the six-character suffix, so UIExport_TipTxtByName
    /// gives TipTxt. The suffix is cut by length, not checked, so a binding name must end in
    /// ByName.
    /// </summary>
    private static string ComponentOf(Type binding) => binding.Name["UIExport_".Length..^"ByName".Length];

    /// <summary>Every field of a binding made from its package component is filled, nested ones too.</summary>
    [Fact]
    public void Every_binding_of_a_shipped_component_finds_all_its_children()
    {
        // Loads the packages before any lookup, because the search below goes through those
        // already in UIPackage.All.
        foreach (string file in Directory.GetFiles(Path.Combine(AssetsRoot, "UI"), "*.json"))
        {
            Mgr.LoadPackage(Path.GetFileNameWithoutExtension(file));
        }

        List<string> missing = [];
        int checkedCount = 0;
        foreach (Type b in Bindings)
        {
            // The first package that has the component wins. A binding with no component in any
            // loaded package is skipped, not reported.
            PackageItem? item = UIPackage.All.Select(p => p.GetItem(ComponentOf(b))).FirstOrDefault(i => i is not null);
            if (item is null)
            {
                continue;
            }

            GComponent ui = (GComponent)item.Owner.CreateObject(item.Name)!;
            Check(Activator.CreateInstance(b, ui)!, b.Name, missing);
            checkedCount++;
        }

        Assert.Empty(missing);
        // Without this floor the test would pass with an empty missing list even if no component
        // had been found.
        Assert.True(checkedCount >= 4, "the base package's components have bindings");
    }

    private static void Check(object binding, string path, List<string> missing)
    {
        foreach (FieldInfo f in binding.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? v = f.GetValue(binding);
            if (f.Name == "root")
            {
                if (v is null)
                {
                    missing.Add(path + ".root");
                }

                continue;
            }

            if (v is null)
            {
                missing.Add(path + "." + f.Name);
            }
            else if (v is UIExportBase nested)
            {
                // Recursion extends the dotted path, so a gap in a nested binding reads like
                // UIExport_CommonWindowByName.tip.Txt.
                Check(nested, path + "." + f.Name, missing);
            }
        }
    }

    [Fact]
    public void A_missing_child_or_one_of_another_kind_leaves_the_field_empty()
    {
        // Txt exists here as a graph where the binding wants a text, and the controller and
        // transition are absent altogether; both cases must give null.
        UIPackage.AddPackageFromJson("B", """
            {"items":[{"name":"TipTxt","type":"component","children":[{"type":"graph","name":"Txt"}]}]}
            """);
        var tip = new UIExport_TipTxtByName((GComponent)UIPackage.CreateObject("B", "TipTxt")!);
        Assert.NotNull(tip.root);
        Assert.Null(tip.Txt);
        Assert.Null(tip.showTipCtr);
        Assert.Null(tip.autoHideTransition);

        var empty = new UIExport_CommonWindowByName(null);
        Assert.Null(empty.root);
        // The nested binding is created even without a component, so code can read tip.root
        // without first testing tip.
        Assert.Null(empty.tip.root);
        Assert.Null(empty.screenGraph);
    }
}

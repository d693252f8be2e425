using System.Reflection;
var t = typeof(Raylib_cs.Raylib);
foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => args.Any(a => m.Name.Contains(a))).OrderBy(m => m.Name))
    Console.WriteLine($"{m.ReturnType.Name} {m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name))})");

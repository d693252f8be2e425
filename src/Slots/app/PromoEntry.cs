using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>One cached promotion: its picture file and the preference written beside it.</summary>
public sealed record PromoEntry(string path, string fileName, string name, string url, string package, string kind);

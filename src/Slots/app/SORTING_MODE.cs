using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.Engine;
using Slots.Windows;

namespace Slots.App;

public enum SORTING_MODE { ASCENDING = 0, DESCENDING = 1 }

using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using Ravelo.Progression;

namespace Ravelo.Tests.Progression;

/// <summary>
/// Copies of the save records as the standard formatter sees a game that declares them without a
/// namespace in its module "Ravelo", version 0.0.0.0: the reference for the bytes of the save file.
/// (A binder can rename the records, but not the element type the formatter writes inside the list.)
/// </summary>
static class ReferenceTypes
{
    static readonly ModuleBuilder module = AssemblyBuilder
        .DefineDynamicAssembly(new AssemblyName("Ravelo, Version=0.0.0.0, Culture=neutral"), AssemblyBuilderAccess.Run)
        .DefineDynamicModule("Ravelo");

    static readonly Type rewardType = DefineEnum();
    static readonly Type reward = DefineClass("DailyReward", ("day", typeof(int)), ("rewardType", rewardType), ("amount", typeof(int)));
    static readonly Type rewardList = typeof(List<>).MakeGenericType(reward);
    static readonly Type saveData = DefineClass("SaveData",
        ("levelUnlocked", typeof(int)), ("gems", typeof(int)), ("emmeralds", typeof(int)), ("isPremium", typeof(bool)),
        ("installDate", typeof(DateTime)), ("winLoseHistoric", typeof(List<int>)), ("unlockedSkins", typeof(List<string>)),
        ("unlockAllSkins", typeof(bool)), ("lastDRClaimedId", typeof(int)), ("lastDRClaimedDay", typeof(DateTime)),
        ("generatedDailyRewards", rewardList));

    static Type DefineEnum()
    {
        var type = module.DefineEnum("DailyRewardType", TypeAttributes.Public, typeof(int));
        foreach (var value in Enum.GetValues<DailyRewardType>()) type.DefineLiteral(value.ToString(), (int)value);
        return type.CreateType();
    }

    static Type DefineClass(string name, params (string name, Type type)[] fields)
    {
        var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Serializable);
        foreach (var field in fields) type.DefineField(field.name, field.type, FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        return type.CreateType();
    }

    /// <summary>The copy of <paramref name="data"/>, sharing its int and string lists.</summary>
    public static object Of(SaveData data)
    {
        var copy = Activator.CreateInstance(saveData);
        foreach (var field in typeof(SaveData).GetFields())
        {
            object value = field.GetValue(data);
            if (field.Name == nameof(SaveData.generatedDailyRewards)) value = Rewards(data.generatedDailyRewards);
            saveData.GetField(field.Name).SetValue(copy, value);
        }
        return copy;
    }

    /// <summary>A list of reward copies with the same capacity, built from an array so that it has never changed.</summary>
    static object Rewards(List<DailyReward> rewards)
    {
        if (rewards == null) return null;
        var items = Array.CreateInstance(reward, rewards.Count);
        for (int i = 0; i < rewards.Count; i++)
        {
            var item = Activator.CreateInstance(reward);
            reward.GetField("day").SetValue(item, rewards[i].day);
            reward.GetField("rewardType").SetValue(item, Enum.ToObject(rewardType, (int)rewards[i].rewardType));
            reward.GetField("amount").SetValue(item, rewards[i].amount);
            items.SetValue(item, i);
        }
        var list = (IList)Activator.CreateInstance(rewardList, items);
        rewardList.GetProperty("Capacity").SetValue(list, rewards.Capacity);
        return list;
    }
}

using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// Checks the reading of an idiom: four syllables separated by single spaces, each a syllable of Mandarin
/// written in pinyin with one tone mark, in precomposed letters, on the vowel that carries it.
/// </summary>
public static class PinyinReading
{
    /// <summary>Every syllable of standard Mandarin without its tone, "ü" written as such after l and n.</summary>
    static readonly HashSet<string> Syllables = new(
        ("a ai an ang ao " +
         "ba bai ban bang bao bei ben beng bi bian biao bie bin bing bo bu " +
         "ca cai can cang cao ce cen ceng cha chai chan chang chao che chen cheng chi chong chou chu chua chuai chuan " +
         "chuang chui chun chuo ci cong cou cu cuan cui cun cuo " +
         "da dai dan dang dao de dei den deng di dia dian diao die ding diu dong dou du duan dui dun duo " +
         "e ei en eng er " +
         "fa fan fang fei fen feng fo fou fu " +
         "ga gai gan gang gao ge gei gen geng gong gou gu gua guai guan guang gui gun guo " +
         "ha hai han hang hao he hei hen heng hong hou hu hua huai huan huang hui hun huo " +
         "ji jia jian jiang jiao jie jin jing jiong jiu ju juan jue jun " +
         "ka kai kan kang kao ke kei ken keng kong kou ku kua kuai kuan kuang kui kun kuo " +
         "la lai lan lang lao le lei leng li lia lian liang liao lie lin ling liu lo long lou lu luan lun luo lü lüe " +
         "ma mai man mang mao me mei men meng mi mian miao mie min ming miu mo mou mu " +
         "na nai nan nang nao ne nei nen neng ni nian niang niao nie nin ning niu nong nou nu nuan nuo nü nüe " +
         "o ou " +
         "pa pai pan pang pao pei pen peng pi pian piao pie pin ping po pou pu " +
         "qi qia qian qiang qiao qie qin qing qiong qiu qu quan que qun " +
         "ran rang rao re ren reng ri rong rou ru rua ruan rui run ruo " +
         "sa sai san sang sao se sen seng sha shai shan shang shao she shei shen sheng shi shou shu shua shuai shuan " +
         "shuang shui shun shuo si song sou su suan sui sun suo " +
         "ta tai tan tang tao te teng ti tian tiao tie ting tong tou tu tuan tui tun tuo " +
         "wa wai wan wang wei wen weng wo wu " +
         "xi xia xian xiang xiao xie xin xing xiong xiu xu xuan xue xun " +
         "ya yan yang yao ye yi yin ying yo yong you yu yuan yue yun " +
         "za zai zan zang zao ze zei zen zeng zha zhai zhan zhang zhao zhe zhei zhen zheng zhi zhong zhou zhu zhua " +
         "zhuai zhuan zhuang zhui zhun zhuo zi zong zou zu zuan zui zun zuo").Split(' '),
        StringComparer.Ordinal);

    /// <summary>The toned vowels by tone 1 to 4, with their plain vowel.</summary>
    static readonly Dictionary<char, char> PlainOf = BuildPlainOf();

    static Dictionary<char, char> BuildPlainOf()
    {
        var map = new Dictionary<char, char>();
        foreach (var (plain, toned) in new[] { ('a', "āáǎà"), ('e', "ēéěè"), ('i', "īíǐì"), ('o', "ōóǒò"), ('u', "ūúǔù"), ('ü', "ǖǘǚǜ") })
            foreach (char c in toned)
            {
                map[c] = plain;
                map[char.ToUpperInvariant(c)] = char.ToUpperInvariant(plain);
            }
        return map;
    }

    /// <summary>Null when <paramref name="reading"/> is four toned Mandarin syllables, otherwise what is wrong.</summary>
    public static string? Check(string reading)
    {
        string[] syllables = reading.Split(' ');
        if (syllables.Length != 4 || syllables.Any(s => s.Length == 0))
            return "reading \"" + reading + "\" is not four syllables separated by single spaces";
        foreach (string s in syllables)
            if (CheckSyllable(s) is { } problem) return "reading \"" + reading + "\": " + problem;
        return null;
    }

    /// <summary>一 and 不 keep their own tones in the shipped readings (yī, bù), whatever follows them.</summary>
    static readonly Dictionary<char, string> Citation = new() { ['一'] = "yī", ['不'] = "bù" };

    /// <summary>
    /// Null when every 一 and 不 of <paramref name="idiom"/> is read yī and bù in <paramref name="reading"/> (four
    /// syllables, one a character), otherwise which one is written with its changed tone.
    /// </summary>
    public static string? CitationTone(string idiom, string reading)
    {
        string[] syllables = reading.Split(' ');
        for (int i = 0; i < idiom.Length && i < syllables.Length; i++)
            if (Citation.TryGetValue(idiom[i], out var tone) && !string.Equals(syllables[i], tone, StringComparison.OrdinalIgnoreCase))
                return "reading \"" + reading + "\": " + idiom[i] + " is written \"" + tone + "\" in every reading, not \"" + syllables[i] + "\"";
        return null;
    }

    static string? CheckSyllable(string syllable)
    {
        if (!syllable.IsNormalized(NormalizationForm.FormC) || syllable.Any(c => c is >= '\u0300' and <= '\u036F'))
            return "syllable \"" + syllable + "\" carries a combining mark; write the precomposed letter (ā á ǎ à …)";

        var plain = new StringBuilder(syllable.Length);
        int marks = 0, markAt = -1;
        for (int i = 0; i < syllable.Length; i++)
        {
            char c = syllable[i];
            if (PlainOf.TryGetValue(c, out char p))
            {
                marks++;
                markAt = i;
                c = p;
            }
            plain.Append(char.ToLowerInvariant(c));
        }
        string bare = plain.ToString();
        if (!Syllables.Contains(bare))
            return "\"" + syllable + "\" is not a syllable of Mandarin";
        if (marks == 0) return "syllable \"" + syllable + "\" has no tone mark";
        if (marks > 1) return "syllable \"" + syllable + "\" has " + marks + " tone marks";
        int expected = ToneVowel(bare);
        if (markAt != expected)
            return "the tone mark of \"" + syllable + "\" belongs on its \"" + syllable[expected] + "\"";
        return null;
    }

    /// <summary>Where the tone mark goes: on a or e; on the o of ou; otherwise on the last vowel.</summary>
    static int ToneVowel(string bare)
    {
        int a = bare.IndexOf('a');
        if (a >= 0) return a;
        int e = bare.IndexOf('e');
        if (e >= 0) return e;
        int ou = bare.IndexOf("ou", StringComparison.Ordinal);
        if (ou >= 0) return ou;
        return bare.LastIndexOfAny(new[] { 'i', 'o', 'u', 'ü' });
    }
}

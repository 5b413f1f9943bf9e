using Glint.App.Net;

namespace Glint.App.Payments;

/// <summary>"Widget/RechargeRecommend", as other screens bind it: the recommended coin pack ("recharge" of a balance push or an answer).</summary>
public interface IRechargeRecommend
{
    void BindData(JsonDictionary recommendation);
}

namespace Framework.UI;

public sealed partial class UIManager
{
    /// <summary>One group: its forms, top first, with whether each is covered or paused by what is above it.</summary>
    private sealed class UIGroup : IUIGroup
    {
        private readonly List<FormState> m_Forms = [];
        private bool m_Pause;

        public UIGroup(string name, int depth, IUIGroupHelper helper)
        {
            Name = name;
            Depth = depth;
            Helper = helper;
            helper.SetDepth(depth);
        }

        public string Name { get; }

        public int Depth { get; }

        public IUIGroupHelper Helper { get; }

        public bool Pause
        {
            get => m_Pause;
            set
            {
                if (m_Pause == value)
                {
                    return;
                }
                m_Pause = value;
                Refresh();
            }
        }

        public int UIFormCount => m_Forms.Count;

        public IUIForm? CurrentUIForm => m_Forms.Count > 0 ? m_Forms[0].Form : null;

        public bool HasUIForm(int serialId) => IndexOf(serialId) >= 0;

        public IUIForm? GetUIForm(int serialId) => IndexOf(serialId) is int i and >= 0 ? m_Forms[i].Form : null;

        public IUIForm[] GetAllUIForms()
        {
            var forms = new IUIForm[m_Forms.Count];
            for (int i = 0; i < forms.Length; i++)
            {
                forms[i] = m_Forms[i].Form;
            }
            return forms;
        }

        /// <summary>Puts a new form on top; <see cref="Refresh"/> then covers and pauses what is under it.</summary>
        public void AddUIForm(IUIForm form) => m_Forms.Insert(0, new FormState(form));

        public void RemoveUIForm(IUIForm form)
        {
            int i = IndexOf(form.SerialId);
            if (i >= 0)
            {
                m_Forms.RemoveAt(i);
            }
        }

        /// <summary>
        /// Walks the forms from the top: everything under a form that pauses covered forms (or everything, while the
        /// group is paused) is paused; every form under the top one is covered; the others are resumed or revealed.
        /// Each form is told only what changed for it, and its place when that moved.
        /// </summary>
        public void Refresh()
        {
            bool pause = m_Pause;
            bool cover = false;
            int count = m_Forms.Count;
            for (int i = 0; i < count && i < m_Forms.Count; i++)
            {
                FormState state = m_Forms[i];
                int depthInGroup = count - 1 - i;
                if (state.Form.DepthInUIGroup != depthInGroup)
                {
                    state.Form.OnDepthChanged(Depth, depthInGroup);
                }
                if (pause)
                {
                    if (!state.Covered)
                    {
                        state.Covered = true;
                        state.Form.OnCover();
                    }
                    if (!state.Paused)
                    {
                        state.Paused = true;
                        state.Form.OnPause();
                    }
                    continue;
                }
                if (state.Paused)
                {
                    state.Paused = false;
                    state.Form.OnResume();
                }
                if (state.Form.PauseCoveredUIForm)
                {
                    pause = true;
                }
                if (cover)
                {
                    if (!state.Covered)
                    {
                        state.Covered = true;
                        state.Form.OnCover();
                    }
                }
                else
                {
                    if (state.Covered)
                    {
                        state.Covered = false;
                        state.Form.OnReveal();
                    }
                    cover = true;
                }
            }
        }

        private int IndexOf(int serialId)
        {
            for (int i = 0; i < m_Forms.Count; i++)
            {
                if (m_Forms[i].Form.SerialId == serialId)
                {
                    return i;
                }
            }
            return -1;
        }

        private sealed class FormState(IUIForm form)
        {
            public IUIForm Form { get; } = form;

            public bool Covered { get; set; }

            public bool Paused { get; set; }
        }
    }
}
